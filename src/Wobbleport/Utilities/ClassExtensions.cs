using Wobbleport.Engine;

namespace Wobbleport.Utilities;

/// <summary>Helpers over the scene hierarchy and lists.</summary>
public static class ClassExtensions
{
    /// <summary>The direct child named <paramref name="name"/> (a path works too), else the first match found depth first among the children.</summary>
    public static Transform? FindGrandChild(this Transform subject, string name)
    {
        var direct = subject.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < subject.ChildCount; i++)
        {
            var found = FindGrandChild(subject.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The direct children, in order.</summary>
    public static Transform[] GetChildren(this Transform subject)
    {
        var result = new Transform[subject.ChildCount];
        for (int i = 0; i < result.Length; i++) result[i] = subject.GetChild(i);
        return result;
    }

    /// <summary>Fisher–Yates shuffle in place, with the shared random generator.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int k = Rng.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}
