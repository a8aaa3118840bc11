using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>Reusable lists, one stack per element type, so per-frame passes allocate nothing once warm.</summary>
public static class ListPool<T>
{
    private static readonly Stack<List<T>> Pool = new();

    static ListPool() => StaticState.Register(Pool.Clear);

    public static List<T> Get() => Pool.Count > 0 ? Pool.Pop() : new List<T>(8);

    public static void Release(List<T> list)
    {
        list.Clear();
        Pool.Push(list);
    }
}
