/*
 * Exercises Spline: its length, sampling by distance and by node index, projection, world
 * conversion, change events and degenerate node lists. Make builds an open spline on a new scene
 * object, and a test that wants a loop sets Closed afterwards. Expected values mostly come from
 * lines and circles that can be worked out by hand, or from a second route through the spline that
 * must agree with the first. Near and Finite hold the shared tolerance and NaN checks.
 */
using System.Numerics;

namespace Engine.Tests.Splines;

public sealed class SplineTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test has its own host, built before
    /// Make adds a scene object.
    /// </summary>
    private readonly TestHost host = new();

    public SplineTests() => Log.WriteToConsole = false;

    private static Spline Make(params Vector3[] nodes)
    {
        var spline = new SceneObject("path").AddComponent<Spline>();
        spline.SetNodes(nodes);
        return spline;
    }

    /// <summary>
    /// Starts on +z and turns towards +x: radius 1 with 4 nodes gives +z, +x, -z, -x. The first
    /// node is not repeated at the end, so the ring is only complete once the caller closes the
    /// path.
    /// </summary>
    private static Vector3[] Circle(float radius, int count)
    {
        var nodes = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var a = 2f * MathF.PI * i / count;
            nodes[i] = new Vector3(radius * MathF.Sin(a), 0f, radius * MathF.Cos(a));
        }
        return nodes;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Finite(SplineSample s)
    {
        Assert.True(float.IsFinite(s.Location.X) && float.IsFinite(s.Location.Y) && float.IsFinite(s.Location.Z), $"location {s.Location}");
        Assert.True(float.IsFinite(s.Rotation.X) && float.IsFinite(s.Rotation.W), $"rotation {s.Rotation}");
        // A NaN tangent fails this comparison too, so its components need no finite check of their
        // own.
        Assert.Equal(1f, s.Tangent.Length(), 4);
        Assert.True(float.IsFinite(s.Distance));
    }

    [Fact]
    public void Length_of_a_straight_two_node_path_is_the_node_distance()
    {
        // The nodes differ by (3, 4, 0), which gives a distance of 5.
        var spline = Make(new Vector3(1f, 2f, 3f), new Vector3(4f, 6f, 3f));
        Assert.Equal(5f, spline.Length, 4);
        Assert.Single(spline.Curves);
        Assert.Equal(5f, spline.Curves[0].Length, 4);
    }

    [Fact]
    public void Unevenly_spaced_nodes_on_a_line_give_a_straight_path_sampled_by_true_distance()
    {
        // Gaps of 1, 3 and 6 make equal steps of a curve parameter cover unequal distances, so a
        // sampler that skipped the conversion from distance would miss the expected points.
        var spline = Make(Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, 10f));
        Assert.Equal(10f, spline.Length, 3);
        // The step 0.625 is exact in binary, so d has no rounding drift and the loop ends on
        // exactly 10, the end of the path.
        for (var d = 0f; d <= 10f; d += 0.625f)
        {
            var s = spline.SampleAtDistance(d);
            Near(new Vector3(0f, 0f, d), s.Location, 2e-3f);
            Near(Vector3.UnitZ, s.Tangent);
            Near(Vector3.UnitZ, s.Forward);
            Near(Vector3.UnitY, s.Up);
            Assert.Equal(d, s.Distance, 4);
        }
    }

    [Fact]
    public void Sample_at_distance_on_a_circle_follows_the_arc()
    {
        const float r = 5f;
        var spline = Make(Circle(r, 16));
        spline.Closed = true;
        Assert.Equal(16, spline.Curves.Count);
        // The curves only approximate the circle, so the length may differ by half a percent of
        // the circumference, about 0.16 of 31.4.
        Assert.Equal(2f * MathF.PI * r, spline.Length, 0.005f * 2f * MathF.PI * r);

        for (var d = 0f; d < spline.Length; d += 1.3f)
        {
            var s = spline.SampleAtDistance(d);
            Assert.Equal(r, s.Location.Length(), 0.002f * r);
            var angle = MathF.Atan2(s.Location.X, s.Location.Z);
            // Atan2 returns -pi to pi, so the second half of the turn is lifted by a full turn.
            // The limit is slightly below zero so that rounding at the start is not mistaken for a
            // whole lap.
            if (angle < -0.01f) angle += 2f * MathF.PI;
            Assert.Equal(d / spline.Length * 2f * MathF.PI, angle, 0.01f);
            // Tangent of a circle is perpendicular to the radius, turning towards +x from +z.
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(s.Location), s.Tangent), 0.01f);
            Finite(s);
        }
    }

    [Fact]
    public void Distances_clamp_on_open_paths_and_wrap_on_closed_ones()
    {
        var nodes = Circle(3f, 6);
        var open = Make(nodes);
        Near(nodes[0], open.SampleAtDistance(-4f).Location);
        Near(nodes[^1], open.SampleAtDistance(1e6f).Location);
        // The returned sample carries the clamped distance, not the requested one.
        Assert.Equal(open.Length, open.SampleAtDistance(1e6f).Distance);
        // NaN counts as the start of the path and does not spread into the result.
        Near(nodes[0], open.SampleAtDistance(float.NaN).Location);

        var closed = Make(nodes);
        closed.Closed = true;
        var length = closed.Length;
        foreach (var d in new[] { 0.5f, 4f, 9f })
        {
            // Whole laps are removed in both directions; going back two lengths makes the distance
            // negative, which must still land on the same point.
            Near(closed.SampleAtDistance(d).Location, closed.SampleAtDistance(d + length).Location);
            Near(closed.SampleAtDistance(d).Location, closed.SampleAtDistance(d - 2f * length).Location);
        }
        Near(nodes[0], closed.SampleAtDistance(length).Location);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_path_passes_through_every_node(bool closed)
    {
        // The third and fourth nodes are only about 0.54 apart while their neighbours are several
        // units away, which strains the curve shape and the distance lookup.
        Vector3[] nodes = [new(0f, 0f, 0f), new(2f, 1f, 5f), new(-3f, 0f, 9f), new(-3.2f, 0f, 9.5f), new(4f, -2f, 20f)];
        var spline = Make(nodes);
        spline.Closed = closed;
        for (var i = 0; i < nodes.Length; i++)
        {
            Near(nodes[i], spline.SampleAtNode(i).Location);
            // Five nodes give four curves when open and five when closed, so the last node of the
            // open path has no curve starting at it.
            if (i < spline.Curves.Count) Near(nodes[i], spline.SampleAtDistance(spline.Curves[i].StartDistance).Location, 2e-3f);
        }
        var curveSum = spline.Curves.Sum(c => c.Length);
        Assert.Equal(spline.Length, curveSum, 3);
        // On a closed path the index equal to the node count is the seam, back at node 0. On an
        // open path an index past the end clamps to the last node.
        if (closed) Near(nodes[0], spline.SampleAtNode(nodes.Length).Location);
        else Near(nodes[^1], spline.SampleAtNode(99f).Location);
    }

    [Theory]
    [InlineData(1.5f, 1, 0.5f)]
    [InlineData(0.25f, 0, 0.25f)]
    [InlineData(3f, 2, 1f)] // the last node of an open path: the end of the last curve
    public void Sample_at_node_measures_the_fraction_by_distance_along_that_curve(float index, int curve, float fraction)
    {
        var spline = Make(Vector3.Zero, new Vector3(1f, 0f, 3f), new Vector3(-2f, 0f, 8f), new Vector3(0f, 0f, 12f));
        var c = spline.Curves[curve];
        var s = spline.SampleAtNode(index);
        // Index 1.5 means half the length of curve 1, not the middle of its parameter range. The
        // uneven, bent nodes make those two differ.
        Assert.Equal(c.StartDistance + fraction * c.Length, s.Distance, 3);
        Near(spline.SampleAtDistance(s.Distance).Location, s.Location);
        Near(c.Sample(fraction).Location, s.Location);
    }

    [Fact]
    public void Projection_of_a_point_beside_a_straight_path_is_its_foot()
    {
        var spline = Make(Vector3.Zero, new Vector3(0f, 0f, 10f));
        var s = spline.Project(new Vector3(3f, 1f, 4f));
        Near(new Vector3(0f, 0f, 4f), s.Location);
        Assert.Equal(4f, s.Distance, 3);
        // Points beyond either end project onto the end itself: z = -7 gives distance 0 and z = 70
        // gives 10.
        Assert.Equal(0f, spline.Project(new Vector3(1f, 0f, -7f)).Distance);
        Assert.Equal(10f, spline.Project(new Vector3(1f, 0f, 70f)).Distance, 4);
    }

    /// <summary>
    /// The cases place the point both outside the radius of 5 (8 and 5.5) and inside it (2).
    /// </summary>
    [Theory]
    [InlineData(0.3f, 8f)]
    [InlineData(2.0f, 2f)]
    [InlineData(4.4f, 5.5f)]
    public void Projection_onto_a_circle_lands_on_the_radius_towards_the_point(float angle, float pointRadius)
    {
        const float r = 5f;
        var spline = Make(Circle(r, 16));
        spline.Closed = true;
        var direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        var point = direction * pointRadius;
        var s = spline.Project(point);
        Near(direction * r, s.Location, 0.05f); // 16 nodes only approximate the circle

        // Nothing on the path is nearer than the projection.
        var nearest = float.MaxValue;
        // A brute force walk in steps of about 0.008 supplies the nearest distance independently
        // of Project. The small slack below absorbs rounding.
        for (var d = 0f; d < spline.Length; d += spline.Length / 4000f)
            nearest = MathF.Min(nearest, Vector3.Distance(point, spline.SampleAtDistance(d).Location));
        Assert.True(Vector3.Distance(point, s.Location) <= nearest + 1e-4f, $"{Vector3.Distance(point, s.Location)} vs {nearest}");
        // The path starts at angle zero, so the distance along it is the same share of the length
        // as the angle is of a full turn.
        Assert.Equal(angle / (2f * MathF.PI) * spline.Length, s.Distance, 0.05f);
        Near(s.Location, spline.SampleAtDistance(s.Distance).Location, 0.01f);
    }

    [Fact]
    public void World_conversion_goes_through_the_path_objects_transform()
    {
        var spline = Make(Vector3.Zero, new Vector3(0f, 0f, 10f));
        spline.Transform.Position = new Vector3(5f, 1f, 0f);
        spline.Transform.Rotation = Rotation.Euler(0f, 90f, 0f); // path +z now runs along world +x

        var world = spline.ToWorld(spline.SampleAtDistance(2f));
        // Local (0, 0, 2) turns to (2, 0, 0), and adding the position (5, 1, 0) gives (7, 1, 0).
        Near(new Vector3(7f, 1f, 0f), world.Location);
        Near(Vector3.UnitX, world.Tangent);
        Near(Vector3.UnitX, world.Forward);
        Near(Vector3.UnitY, world.Up);
        Assert.Equal(2f, world.Distance, 4);

        // The point lies 4 along world x from the path's start, hence distance 4. The returned
        // location stays in the path's local space, as the assertion on (0, 0, 4) shows, and needs
        // ToWorld to become a world position.
        var projected = spline.ProjectWorld(new Vector3(9f, 0f, -3f));
        Assert.Equal(4f, projected.Distance, 3);
        Near(new Vector3(0f, 0f, 4f), projected.Location);
    }

    [Fact]
    public void Moving_a_node_raises_the_change_of_exactly_the_curves_it_shapes()
    {
        var spline = Make([.. Enumerable.Range(0, 7).Select(i => new Vector3(i % 2, 0f, i * 2f))]);
        var raised = new List<int>();
        foreach (var c in spline.Curves)
        {
            var index = c.Index;
            c.Changed.Subscribe(() => raised.Add(index));
        }
        var nodeListChanges = 0;
        spline.NodesChanged.Subscribe(() => nodeListChanges++);
        var before = spline.Length;

        spline.SetNode(3, new Vector3(4f, 0f, 6f));
        // A curve between nodes i and i + 1 also depends on the neighbours i - 1 and i + 2, so
        // node n shapes curves n - 2 to n + 1. For node 3 these are 1 to 4, each raised once in
        // ascending order.
        Assert.Equal([1, 2, 3, 4], raised);
        Assert.True(spline.Length > before + 1f, "the length follows the moved node");
        Near(new Vector3(4f, 0f, 6f), spline.SampleAtNode(3f).Location);

        raised.Clear();
        spline.SetNode(0, new Vector3(-1f, 0f, 0f));
        // Node 0 would reach curves -2 to 1; an open path keeps only 0 and 1.
        Assert.Equal([0, 1], raised);

        raised.Clear();
        // Setting a node to the value it already has raises nothing, and no move counts as a
        // change of the node list.
        spline.SetNode(0, new Vector3(-1f, 0f, 0f));
        Assert.Empty(raised);
        Assert.Equal(0, nodeListChanges);
    }

    [Fact]
    public void Moving_a_node_of_a_closed_path_wraps_around_the_seam()
    {
        var spline = Make(Circle(4f, 6));
        spline.Closed = true;
        var raised = new List<int>();
        foreach (var c in spline.Curves)
        {
            var index = c.Index;
            c.Changed.Subscribe(() => raised.Add(index));
        }
        spline.SetNode(0, new Vector3(0f, 1f, 4f));
        // The reach of node 0, curves -2 to 1, wraps over six curves to 4, 5, 0 and 1. Events
        // still arrive in ascending index order, not in order around the seam.
        Assert.Equal([0, 1, 4, 5], raised);
    }

    [Fact]
    public void Node_list_changes_raise_one_event_and_replace_the_curves()
    {
        var spline = Make(Vector3.Zero, Vector3.UnitZ, 2f * Vector3.UnitZ);
        var events = 0;
        spline.NodesChanged.Subscribe(() => events++);
        var oldCurves = spline.Curves.ToArray();
        var curveCountSeen = -1;
        // Reads the curves from inside the event: a subscriber must already see the three curves
        // of the four-node path.
        spline.NodesChanged.Subscribe(() => curveCountSeen = spline.Curves.Count);

        spline.AddNode(3f * Vector3.UnitZ);
        Assert.Equal(1, events);
        Assert.Equal(3, curveCountSeen);
        // Curve objects do not survive a change of the node list, so a holder of an old one can
        // tell by IsAttached and must fetch the curves again.
        Assert.All(oldCurves, c => Assert.False(c.IsAttached));
        Assert.All(spline.Curves, c => Assert.True(c.IsAttached));
        Assert.Equal(3f, spline.Length, 3);

        spline.RemoveNode(0);
        spline.InsertNode(0, -Vector3.UnitZ);
        spline.SetNodes([Vector3.Zero, Vector3.UnitX]);
        spline.Closed = true;
        spline.Closed = true;
        // One event each for the add, remove, insert, replacement and first closing makes five;
        // closing an already closed path adds none.
        Assert.Equal(5, events);
        // A closed path of two nodes has one curve out and one back.
        Assert.Equal(2, spline.Curves.Count);
        Assert.Throws<ArgumentException>(() => spline.AddNode(new Vector3(float.NaN, 0f, 0f)));
        // The rejected node must not have raised an event.
        Assert.Equal(5, events);
    }

    /// <summary>
    /// No nodes, a single node, and three nodes on one spot all give a path of zero length.
    /// </summary>
    public static TheoryData<Vector3[]> DegenerateNodes => new()
    {
        Array.Empty<Vector3>(),
        new[] { new Vector3(1f, 2f, 3f) },
        new[] { new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(DegenerateNodes))]
    public void Degenerate_paths_have_no_length_and_sample_their_single_point(Vector3[] nodes)
    {
        foreach (var closed in new[] { false, true })
        {
            var spline = Make(nodes);
            spline.Closed = closed;
            var point = nodes.Length > 0 ? nodes[0] : Vector3.Zero;
            Assert.Equal(0f, spline.Length);
            foreach (var s in new[] { spline.SampleAtDistance(3f), spline.SampleAtNode(0.5f), spline.Project(new Vector3(9f, 9f, 9f)), spline.SampleAtDistance(-1f) })
            {
                Finite(s);
                // Compared exactly, without tolerance: every query on such a path returns the
                // point itself, or the origin when there are no nodes.
                Assert.Equal(point, s.Location);
                Assert.Equal(0f, s.Distance);
            }
            Finite(spline.ToWorld(spline.SampleAtDistance(0f)));
        }
    }

    /// <summary>
    /// Covers an uneven open path, a closed ring, a repeated node whose curve has no length, a
    /// single node and an empty closed path.
    /// </summary>
    public static TheoryData<Vector3[], bool> LocationPaths => new()
    {
        { new[] { Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(4f, 0f, 20f), new Vector3(-3f, 1f, 35f) }, false },
        { Circle(7f, 6), true },
        { new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, new Vector3(0f, 5f, 1f) }, false },
        { new[] { new Vector3(1f, 2f, 3f) }, false },
        { Array.Empty<Vector3>(), true },
    };

    [Theory]
    [MemberData(nameof(LocationPaths))]
    public void The_location_alone_is_bit_for_bit_the_sampled_location(Vector3[] nodes, bool closed)
    {
        var spline = Make(nodes);
        spline.Closed = closed;
        var length = spline.Length;
        // Includes distances before the start, just inside and past the end, several laps on, and
        // the largest float, so clamping and wrapping must agree in both methods.
        float[] distances = [-5f, 0f, 1e-4f, 0.3f, length * 0.25f, length * 0.5f - 1e-3f, length * 0.999f, length, length + 0.7f, 3 * length + 1.1f, float.MaxValue];
        // The added offset cycles from 0 to 0.06, which moves samples off the even fractions of
        // the length; the last one lies 0.01 past the end.
        for (var k = 0; k <= 400; k++) distances = [.. distances, length * k / 400f + 0.01f * (k % 7)];
        foreach (var d in distances)
        {
            var expected = spline.SampleAtDistance(d).Location;
            var actual = spline.LocationAtDistance(d);
            Assert.True(SameBits(expected.X, actual.X) && SameBits(expected.Y, actual.Y) && SameBits(expected.Z, actual.Z), $"at {d}: {actual} against {expected}");
        }

        // Comparing bits is stricter than ==, since it tells 0 from -0, and it lets equal NaN
        // patterns match.
        static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }

    [Fact]
    public void A_point_projected_again_gets_what_a_fresh_path_gives_also_after_the_path_changed()
    {
        Vector3[] nodes = [Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(4f, 0f, 20f), new Vector3(-3f, 1f, 35f)];
        var spline = Make(nodes);
        // The same point comes twice in a row, again after another one, and is both first and
        // last. Each Check after a change therefore opens with the point projected just before it,
        // so an answer kept from the old shape would be caught.
        Vector3[] points = [new(1f, 0f, 5f), new(1f, 0f, 5f), new(-2f, 0f, 18f), new(1f, 0f, 5f), new(1f, 0f, 5f)];
        void Check(Spline fresh)
        {
            foreach (var p in points)
            {
                var expected = fresh.Project(p);
                var actual = spline.Project(p);
                Assert.Equal(expected.Location, actual.Location);
                Assert.Equal(expected.Distance, actual.Distance);
                Assert.Equal(expected.Rotation, actual.Rotation);
            }
        }
        Check(Make(nodes));
        spline.SetNode(1, new Vector3(3f, 0f, 9f));
        nodes[1] = new Vector3(3f, 0f, 9f);
        Check(Make(nodes));
        spline.Closed = true;
        var closed = Make(nodes);
        closed.Closed = true;
        Check(closed);
    }

    [Fact]
    public void Repeated_nodes_and_vertical_stretches_sample_without_nan()
    {
        var spline = Make(Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, new Vector3(0f, 5f, 1f), new Vector3(0f, 5f, 1f));
        // The stretches measure 1, 0, 5 and 0.
        Assert.Equal(6f, spline.Length, 0.1f);
        for (var d = 0f; d <= spline.Length; d += 0.25f) Finite(spline.SampleAtDistance(d));
        for (var i = 0f; i <= 4f; i += 0.25f) Finite(spline.SampleAtNode(i));
        // Distance 3.5 is the middle of the vertical stretch from 1 to 6, where the tangent runs
        // along the up axis and an orientation built from both could break down.
        Near(Vector3.UnitY, spline.SampleAtDistance(3.5f).Tangent, 0.05f);
    }

    [Fact]
    public void Sampling_and_projection_allocate_nothing()
    {
        var spline = Make(Circle(10f, 12));
        // Any work triggered by the first read of the length stays outside the measured section.
        _ = spline.Length;
        var sum = 0f;
        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 200; i++)
        {
            sum += spline.SampleAtDistance(i * 0.3f).Location.X;
            sum += spline.SampleAtNode(i * 0.05f).Distance;
            sum += spline.Project(new Vector3(i, 0f, -i)).Distance;
            // Distances here reach 199, far past the end of the open path, so clamped samples are
            // measured too.
            sum += spline.ToWorld(spline.SampleAtDistance(i)).Location.Z;
        }
        Assert.Equal(0, allocations.Bytes);
        Assert.True(float.IsFinite(sum));
    }
}
