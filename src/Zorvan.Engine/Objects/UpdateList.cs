namespace Zorvan.Engine;

/// <summary>
/// The components that receive one per-frame call. Removal leaves a hole that is closed after the pass, so the
/// list can change while it is being walked and a frame allocates nothing.
/// </summary>
internal sealed class UpdateList(bool late)
{
    private Component?[] items = new Component?[256];
    private int count;
    private bool hasHoles;

    public int Count => count;

    public void Add(Component component)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count] = component;
        SetSlot(component, count);
        count++;
    }

    public void Remove(Component component)
    {
        var slot = late ? component.EngineLife.LateUpdateSlot : component.EngineLife.UpdateSlot;
        if (slot < 0)
        {
            return;
        }
        items[slot] = null;
        SetSlot(component, -1);
        hasHoles = true;
    }

    public void Run()
    {
        // New entries appended during the pass have not started yet and are skipped by the Started check.
        for (var i = 0; i < count; i++)
        {
            var component = items[i];
            if (component is null || !component.EngineLife.Started)
            {
                continue;
            }
            try
            {
                if (late)
                {
                    component.LateUpdate();
                }
                else
                {
                    component.Update();
                }
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"{component.GetType().Name} on '{component.GameObject.Name}'");
            }
        }
        if (hasHoles)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var component = items[read];
            if (component is null)
            {
                continue;
            }
            items[write] = component;
            SetSlot(component, write);
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        hasHoles = false;
    }

    private void SetSlot(Component component, int slot)
    {
        if (late)
        {
            component.EngineLife.LateUpdateSlot = slot;
        }
        else
        {
            component.EngineLife.UpdateSlot = slot;
        }
    }
}
