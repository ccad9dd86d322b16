// The run lasts as long as its longest class begun last: the long races start first.
[assembly: TestCollectionOrderer(LongFirstOrderer.Name, LongFirstOrderer.Assembly)]
