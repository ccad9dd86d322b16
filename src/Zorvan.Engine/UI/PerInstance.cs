namespace Zorvan.Engine.UI;

/// <summary>
/// State that belongs to one component instance. Instantiate copies components field by field; a copied holder
/// still names the original as its owner, so the copy makes fresh state on first use instead of sharing the
/// original's lists, caches and listeners.
/// </summary>
internal struct PerInstance<T>
    where T : class
{
    private object? _owner;
    private T? _value;

    public T For(object owner, Func<T?, T> create)
    {
        if (!ReferenceEquals(_owner, owner) || _value is null)
        {
            _value = create(ReferenceEquals(_owner, owner) ? null : _value);
            _owner = owner;
        }

        return _value;
    }

    public T For(object owner, Func<T> create)
    {
        if (!ReferenceEquals(_owner, owner) || _value is null)
        {
            _value = create();
            _owner = owner;
        }

        return _value;
    }

    /// <summary>Replaces this instance's state (a grown buffer).</summary>
    public void Set(object owner, T value)
    {
        _owner = owner;
        _value = value;
    }
}
