// Each window test opens its own GL device; several at once in one process fight over the display, so they run one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
