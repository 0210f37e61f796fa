/*
 * Tests the matching of a drawn gesture against templates: the greedy distance between two
 * 32-point clouds, the score made from it, and the choice of the best template. Most tests use
 * small clouds whose distances can be worked out or bounded by hand. The last one compares the
 * classifier with ReferenceRecognizer on random input, choosing the vector width through static
 * switches that it has to put back.
 */
using Gloam.Benchmarks.Gestures;
using Gloam.Game.Gestures;

namespace Gloam.Game.Tests.Gestures;

public class PointCloudRecognizerTests
{
    private static Gesture Line(string name = "line") => new(Clouds.Line(0, 0, 100, 0, 5), name);
    private static Gesture Dot(string name = "dot") => new([new Point(3, 3, 0)], name);

    [Fact]
    public void Distance_of_a_dot_to_a_line_is_the_weighted_sum_of_the_nearest_free_points()
    {
        // All 32 dot points sit at the origin; the line's points lie at |x| = 1/62, 1/62, 3/62, 3/62, … 31/62. Greedy
        // matching from the dot takes them nearest first with weights 1 − k/32: Σ (1 − k/32)(2⌊k/2⌋ + 1)/62 = 2.8870968.
        // Every run from the line's side weighs far points more and comes out larger (3.29 at best, from point 10).
        float d = PointCloudRecognizer.GreedyCloudMatch(Dot(), Line());

        Assert.Equal(2.8870968f, d, 1e-5f);
        // Swapping the arguments gives the very same float, because the match takes the smallest
        // result over both directions.
        Assert.Equal(d, PointCloudRecognizer.GreedyCloudMatch(Line(), Dot()));
    }

    public static TheoryData<Point[], Point[]> SameClouds => new()
    {
        // scaled and moved
        { Clouds.Line(0, 0, 100, 50, 7), Clouds.Line(-40, 10, 260, 160, 7) },
        // the same path sampled differently
        { Clouds.Line(0, 0, 100, 50, 2), Clouds.Line(0, 0, 100, 50, 40) },
        // drawn the other way round
        { Clouds.Line(0, 0, 100, 50, 9), Clouds.Line(100, 50, 0, 0, 9) },
    };

    [Theory]
    [MemberData(nameof(SameClouds))]
    public void Same_cloud_scores_one_whatever_its_size_place_sampling_and_direction(Point[] a, Point[] b)
    {
        var result = PointCloudRecognizer.Classify(new Gesture(a), [new Gesture(b, "same"), Dot()]);

        Assert.Equal("same", result.GestureClass);
        Assert.Equal(1f, result.Score, 1e-4f);
    }

    [Fact]
    public void Score_is_two_minus_distance_halved_and_never_below_zero()
    {
        var candidate = new Gesture([new Point(0, 0, 0), new Point(10, 0, 0), new Point(10, 10, 0)]);
        var near = new Gesture([new Point(0, 0, 0), new Point(10, 0, 0), new Point(10, 12, 0)], "near");
        float d = PointCloudRecognizer.GreedyCloudMatch(candidate, near);

        // Above 2 the score would be cut to 0, and at 0 it would be 1 for identical clouds, so
        // this range makes sure the formula itself is tested.
        Assert.InRange(d, 0.01f, 2f);
        Assert.Equal((2f - d) / 2f, PointCloudRecognizer.Classify(candidate, [near]).Score);
        // (2 − 2.887) / 2 is about −0.44, which is raised to 0; the nearest class is still named,
        // as the next line checks.
        Assert.Equal(0f, PointCloudRecognizer.Classify(Dot(), [Line()]).Score); // distance 2.89 > 2
        Assert.Equal("line", PointCloudRecognizer.Classify(Dot(), [Line()]).GestureClass);
    }

    public static TheoryData<string[], string> NoMatchSets => new()
    {
        { [], "empty training set" },
        { ["", "line"], "best template unnamed" },
    };

    [Theory]
    [MemberData(nameof(NoMatchSets))]
    public void No_best_named_template_gives_no_match_and_zero(string[] names, string why)
    {
        // The templates are all the same line, so in the second case the unnamed first one wins
        // the tie. Its empty name turns the result into no match with score 0, and the equally
        // near named one does not take its place.
        var templates = Array.ConvertAll(names, n => Line(n));

        var result = PointCloudRecognizer.Classify(Line(), templates);

        Assert.True(result == new PointCloudRecognizer.Result("No match", 0f), why);
    }

    [Fact]
    public void First_of_equally_near_templates_wins()
    {
        // The dot comes first but is farther away, so the winner is the first of the nearest ones
        // and not just the first in the array.
        var result = PointCloudRecognizer.Classify(Line(), [Dot(), Line("first"), Line("second")]);

        Assert.Equal("first", result.GestureClass);
    }

    [Fact]
    public void Degenerate_candidates_give_finite_answers()
    {
        var templates = new[] { Line(), new Gesture([new Point(0, 0, 0), new Point(5, 5, 1)], "two dots") };

        foreach (var candidate in new[] { Dot(), new Gesture([new Point(1, 1, 0), new Point(1, 1, 0)]), new Gesture([new Point(0, 0, 0), new Point(9, 9, 1)]) })
        {
            var result = PointCloudRecognizer.Classify(candidate, templates);
            Assert.True(float.IsFinite(result.Score) && result.Score >= 0f && result.Score <= 1f, $"{candidate}: {result}");
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(8)]
    [InlineData(1)]
    public void Fast_classification_agrees_exactly_with_the_plain_one(int width)
    {
        // Each width runs where the machine has it; elsewhere the test runs the widest path there is.
        bool savedVectors = PointCloudRecognizer.UseVectors, savedWide = PointCloudRecognizer.UseWideVectors;
        // 16 leaves both switches as they were, 8 turns off the wide one and 1 turns off both. The
        // && keeps a path off that was already off.
        PointCloudRecognizer.UseVectors = width > 1 && savedVectors;
        PointCloudRecognizer.UseWideVectors = width > 8 && savedWide;
        try
        {
            var random = new Random(10 + width);
            var shapes = GestureSetGenerator.Generate(examplesPerClass: 4, seed: 5);
            for (int round = 0; round < 150; round++)
            {
                int count = random.Next(25);
                var templates = new Gesture[count];
                // A copy needs an earlier template, so a 0 drawn at t = 0 falls through to a
                // generated shape. Copies get a name of their own, which makes a tie settled for
                // the wrong template visible. Some scribbles have no name, to reach the no-match
                // result.
                for (int t = 0; t < count; t++)
                {
                    // Drawn shapes, scribbles and now and then an exact copy of an earlier template, to test ties.
                    templates[t] = random.Next(6) switch
                    {
                        0 when t > 0 => new Gesture(templates[random.Next(t)].Points, "copy" + t),
                        1 or 2 => new Gesture(Clouds.Scribble(random), t % 5 == 0 ? "" : "scribble" + t % 4),
                        _ => Shape(shapes, random),
                    };
                }
                var candidate = random.Next(3) == 0 ? new Gesture(Clouds.Scribble(random)) : Shape(shapes, random);
                if (count > 0 && random.Next(5) == 0) candidate = new Gesture(templates[random.Next(count)].Points);

                var expected = ReferenceRecognizer.Classify(candidate, templates);
                var actual = PointCloudRecognizer.Classify(candidate, templates);

                Assert.True(expected == actual, $"round {round}: expected {expected}, got {actual}");
                // The score is 0 for distances of 2 or more, so the distances are compared as well
                // to catch differences that it hides.
                if (count > 0)
                    Assert.Equal(ReferenceRecognizer.GreedyCloudMatch(candidate.Points, templates[0].Points),
                        PointCloudRecognizer.GreedyCloudMatch(candidate, templates[0]));
            }
        }
        finally
        {
            // The switches are static and outlive this test, so they are restored even when an
            // assertion fails.
            PointCloudRecognizer.UseVectors = savedVectors;
            PointCloudRecognizer.UseWideVectors = savedWide;
        }
    }

    private static Gesture Shape(List<GeneratedGesture> shapes, Random random)
    {
        var g = shapes[random.Next(shapes.Count)];
        return new Gesture(g.Points, g.Name);
    }
}
