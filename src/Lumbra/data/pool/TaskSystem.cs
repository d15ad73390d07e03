namespace Quorvel.TaskSystem;

/// <summary>A node of the task list.</summary>
public sealed class Task<T>
{
    public T? item;
    public Task<T>? prev;
    public Task<T>? next;
}

/// <summary>Called for each active item with its position number; false takes the item off the list.</summary>
public delegate bool OrderHandler<T>(T item, int no);

/// <summary>A fixed-capacity list of active items; every node is made up front, so running it allocates nothing.</summary>
public sealed class TaskSystem<T>
{
    public Task<T>? top;
    public Task<T>? end;
    public readonly int capacity;
    public int freeCount;
    public int actCount;
    public readonly Task<T>[] taskPool;
    /// <summary>The stack of free nodes: its first <see cref="freeCount"/> elements are free.</summary>
    public readonly Task<T>[] activeTask;

    public TaskSystem(int capacity)
    {
        this.capacity = capacity;
        taskPool = new Task<T>[capacity];
        activeTask = new Task<T>[capacity];
        for (int i = 0; i < capacity; i++)
            taskPool[i] = new Task<T>();
        Clear();
    }

    public int count => actCount;

    /// <summary>Appends the item; with every node in use it is not attached and null is returned.</summary>
    public Task<T>? Attach(T item)
    {
        if (freeCount == 0)
            return null;
        var node = activeTask[--freeCount];
        node.item = item;
        node.prev = end;
        node.next = null;
        if (end is null)
            top = node;
        else
            end.next = node;
        end = node;
        actCount++;
        return node;
    }

    public void Detach(Task<T> node)
    {
        if (node.prev is null)
            top = node.next;
        else
            node.prev.next = node.next;
        if (node.next is null)
            end = node.prev;
        else
            node.next.prev = node.prev;
        node.prev = null;
        node.next = null;
        node.item = default;
        activeTask[freeCount++] = node;
        actCount--;
    }

    /// <summary>Runs the handler over the list from the top; the walk reads each successor before calling.</summary>
    public void Order(OrderHandler<T> handler)
    {
        int no = 0;
        for (var node = top; node is not null; no++)
        {
            var next = node.next;
            if (!handler(node.item!, no))
                Detach(node);
            node = next;
        }
    }

    public void Clear()
    {
        for (int i = 0; i < capacity; i++)
        {
            var node = taskPool[i];
            node.item = default;
            node.prev = null;
            node.next = null;
            activeTask[i] = node;
        }
        freeCount = capacity;
        actCount = 0;
        top = null;
        end = null;
    }
}
