namespace Zorvan.Engine.UI;

/// <summary>
/// State that belongs to one component instance. Instantiate copies components field by field; a copied holder
/// still names the original as its owner, so the copy makes fresh state on first use instead of sharing the
/// original's lists, caches and listeners.
/// </summary>
internal struct PerInstance<T>
    where T : class
{
    private object? owner;
    private T? value;

    public T For(object owner, Func<T?, T> create)
    {
        if (!ReferenceEquals(this.owner, owner) || this.value is null)
        {
            this.value = create(ReferenceEquals(this.owner, owner) ? null : this.value);
            this.owner = owner;
        }

        return this.value;
    }

    public T For(object owner, Func<T> create)
    {
        if (!ReferenceEquals(this.owner, owner) || this.value is null)
        {
            this.value = create();
            this.owner = owner;
        }

        return this.value;
    }

    /// <summary>Replaces this instance's state (a grown buffer).</summary>
    public void Set(object owner, T value)
    {
        this.owner = owner;
        this.value = value;
    }
}
