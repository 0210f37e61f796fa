namespace Gloam.Game.Gestures;

/// <summary>How well a gesture set recognises itself: each gesture classified against all the others.</summary>
public static class GestureSetEvaluation
{
    /// <summary>One gesture that leave-one-out classification got wrong.</summary>
    public readonly record struct Miss(int Index, string Expected, string Got, float Score);

    /// <summary>Leave-one-out accuracy: how many of <paramref name="set"/> are classified under their own name by the rest.</summary>
    /// <remarks>The gestures are classified on all cores; the misses come in the order of <paramref name="set"/>.</remarks>
    public static (int Correct, List<Miss> Misses) LeaveOneOut(IReadOnlyList<Gesture> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        int count = set.Count;
        var results = new PointCloudRecognizer.Result[count];
        OnAllCores.For(count, i =>
        {
            var others = new Gesture[count - 1];
            int k = 0;
            for (int j = 0; j < count; j++) if (j != i) others[k++] = set[j];
            results[i] = PointCloudRecognizer.Classify(set[i], others);
        });
        var misses = new List<Miss>();
        int correct = 0;
        for (int i = 0; i < count; i++)
        {
            if (results[i].GestureClass == set[i].Name) correct++;
            else misses.Add(new Miss(i, set[i].Name, results[i].GestureClass, results[i].Score));
        }
        return (correct, misses);
    }
}
