namespace Gloam.Game.Gestures;

/// <summary>How well a gesture set recognises itself: each gesture classified against all the others.</summary>
public static class GestureSetEvaluation
{
    /// <summary>One gesture that leave-one-out classification got wrong.</summary>
    public readonly record struct Miss(int Index, string Expected, string Got, float Score);

    /// <summary>Leave-one-out accuracy: how many of <paramref name="set"/> are classified under their own name by the rest.</summary>
    public static (int Correct, List<Miss> Misses) LeaveOneOut(IReadOnlyList<Gesture> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var others = new Gesture[Math.Max(0, set.Count - 1)];
        var misses = new List<Miss>();
        int correct = 0;
        for (int i = 0; i < set.Count; i++)
        {
            int k = 0;
            for (int j = 0; j < set.Count; j++) if (j != i) others[k++] = set[j];
            var result = PointCloudRecognizer.Classify(set[i], others);
            if (result.GestureClass == set[i].Name) correct++;
            else misses.Add(new Miss(i, set[i].Name, result.GestureClass, result.Score));
        }
        return (correct, misses);
    }
}
