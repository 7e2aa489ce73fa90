using System.Numerics;

namespace Tetherblade.Game.Level;

/// <summary>Puts stages into play order.</summary>
public static class Sorter
{
    /// <summary>A new list, nearest first; equal distances keep their input order.</summary>
    public static List<StageController> SortByDistance(List<StageController> objects, Vector3 mesureFrom)
    {
        var keys = new float[objects.Count];
        var order = new int[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            keys[i] = Vector3.Distance(objects[i].Transform.Position, mesureFrom);
            order[i] = i;
        }
        // insertion sort: stable, and a level has a handful of stages
        for (int i = 1; i < order.Length; i++)
        {
            int cur = order[i];
            int j = i - 1;
            while (j >= 0 && keys[order[j]] > keys[cur]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = cur;
        }
        var result = new List<StageController>(objects.Count);
        for (int i = 0; i < order.Length; i++) result.Add(objects[order[i]]);
        return result;
    }
}
