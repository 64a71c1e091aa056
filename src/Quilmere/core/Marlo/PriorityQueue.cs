namespace Marlo;

/// <summary>
/// A binary heap under a comparer (Compare(a, b) &lt; 0 when a comes first), guarded by one re-entrant lock.
/// Position 0 is the front and has one child (1); every position k &gt;= 1 has children 2k and 2k + 1.
/// Equal items come out in the order this layout gives (A, B, C pushed come out A, C, B), not first-come.
/// Every operation works out its moves before it changes anything, so a comparer or action that throws
/// leaves the queue as it was.
/// </summary>
public class PriorityQueue<T>
{
    private List<T> m_data = new();
    private readonly IComparer<T> m_comparer;
    private readonly object _lock = new();

    public PriorityQueue(IComparer<T> comparer) => m_comparer = comparer ?? throw new ArgumentNullException(nameof(comparer));

    public PriorityQueue(Comparison<T> comparison) : this(Comparer<T>.Create(comparison)) { }

    public void Push(T t)
    {
        if (t is null) return;
        lock (_lock) PushInto(m_data, t);
    }

    private void PushInto(List<T> data, T t)
    {
        // Find the final slot first: the comparer may throw and must find the heap untouched.
        int i = data.Count;
        while (i > 0)
        {
            int p = i / 2;
            if (m_comparer.Compare(data[p], t) <= 0) break;
            i = p;
        }
        int hole = data.Count;
        data.Add(t);
        while (hole > i)
        {
            int p = hole / 2;
            data[hole] = data[p];
            hole = p;
        }
        data[i] = t;
    }

    public T? Pop()
    {
        lock (_lock)
        {
            if (m_data.Count == 0) return default;
            var result = m_data[0];
            int n = m_data.Count;
            var x = m_data[n - 1];
            int last = n - 2;
            var path = new List<int>();
            int i = 0;
            T At(int p) => p == i ? x : m_data[p];
            while (true)
            {
                int c = 2 * i;
                if (c > last) break;
                if (c + 1 <= last && m_comparer.Compare(At(c + 1), At(c)) < 0) c++;
                if (m_comparer.Compare(x, At(c)) <= 0) break;
                path.Add(c);
                i = c;
            }
            int hole = 0;
            foreach (int c in path)
            {
                m_data[hole] = m_data[c];
                hole = c;
            }
            m_data[hole] = x;
            m_data.RemoveAt(n - 1);
            return result;
        }
    }

    public T? Top()
    {
        lock (_lock) return m_data.Count == 0 ? default : m_data[0];
    }

    public bool IsEmpty()
    {
        lock (_lock) return m_data.Count == 0;
    }

    public int Size()
    {
        lock (_lock) return m_data.Count;
    }

    public void Clear()
    {
        lock (_lock) m_data.Clear();
    }

    public bool IsExist(T t)
    {
        lock (_lock) return m_data.Contains(t);
    }

    /// <summary>Removes the first equal item in heap order, then rebuilds by pushing the rest in list order.</summary>
    public void Remove(T t)
    {
        lock (_lock)
        {
            int idx = m_data.IndexOf(t);
            var rest = new List<T>(m_data);
            if (idx >= 0) rest.RemoveAt(idx);
            var rebuilt = new List<T>(rest.Count);
            foreach (var item in rest) PushInto(rebuilt, item);
            m_data = rebuilt;
        }
    }

    /// <summary>Calls action with every item, front first; the heap is rebuilt in that order afterwards.</summary>
    public void ForEach(Action<T>? action)
    {
        if (action == null) return;
        lock (_lock)
        {
            var sorted = SortedCopy();
            foreach (var item in sorted) action(item);
            var rebuilt = new List<T>(sorted.Count);
            foreach (var item in sorted) PushInto(rebuilt, item);
            m_data = rebuilt;
        }
    }

    public T[] ToArray()
    {
        lock (_lock)
        {
            var result = new T[m_data.Count];
            int i = 0;
            ForEach(item => result[i++] = item);
            return result;
        }
    }

    // The pop order, worked out on a copy so the real heap is only replaced once everything succeeded.
    private List<T> SortedCopy()
    {
        var saved = m_data;
        m_data = new List<T>(saved);
        try
        {
            var sorted = new List<T>(saved.Count);
            while (m_data.Count > 0) sorted.Add(Pop()!);
            return sorted;
        }
        finally
        {
            m_data = saved;
        }
    }
}
