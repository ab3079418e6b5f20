/*
 * Checks how the snake's body trails its head: it follows the track walked, slides back along it
 * in reverse, rests on the ground, lays itself out afresh after a jump and coils in the rest pose.
 * Tests move the snake's root by hand and step the host after each move, because the body learns
 * its track from frame to frame. They then read the ring centres in world space, from the head end
 * to the tail, or the mesh built around them.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Content;

public class SnakeBodyTests
{
    /// <summary>
    /// Puts a snake with skin 0 at the origin and steps once, so that its rings exist before a test
    /// moves it. The ground is set before the snake joins the runtime; null leaves it without a
    /// height field of its own.
    /// </summary>
    private static (Runtime, HeadlessHost, SceneObject, SnakeBody) Scene(HeightField? ground = null)
    {
        var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var snake = Models.Snake(0);
        var body = Models.Rig(snake)!.Body;
        body.Ground = ground;
        rt.Add(snake);
        host.Step();
        return (rt, host, snake, body);
    }

    [Fact]
    public void Body_AfterAnLTurn_FollowsTheTrackNotTheHeading()
    {
        var (_, host, snake, body) = Scene();
        var t = snake.Transform;
        // 6 m north, then turn right and go 1.5 m east
        for (int i = 0; i < 60; i++) { t.Position += new Vector3(0f, 0f, 0.1f); host.Step(); }
        t.Rotation = MathX.Euler(0f, 90f, 0f);
        for (int i = 0; i < 15; i++) { t.Position += new Vector3(0.1f, 0f, 0f); host.Step(); }

        var c = body.Centers;
        Assert.Equal(body.Rings, c.Count);
        var tail = c[^1];
        // the tail lies on the northward leg of the track, not west of the head as a stiff body would
        Assert.InRange(tail.X, -0.6f, 0.6f);
        // The head has z 6 after the northward leg, so the tail must lie below z 4.
        Assert.True(tail.Z < t.Position.Z - 2f, $"tail at {tail} should trail down the track");
        // consecutive rings stay about one spacing apart: the body neither stretches nor bunches
        float spacing = body.Length / (body.Rings - 1);
        // Rings have one gap fewer than their count, hence Rings - 1 above. As an example, 21
        // rings over 4 m would be 0.2 m apart and allowed 0.12 to 0.36. Across the corner the
        // straight distance is shorter than the track, so the lower bound needs slack. The front
        // rings are left out.
        for (int i = 12; i < c.Count; i++) Assert.InRange(Vector3.Distance(c[i], c[i - 1]), spacing * 0.6f, spacing * 1.8f);
    }

    [Fact]
    public void Body_BackingUp_SlidesBackAlongItsTrack()
    {
        var (_, host, snake, body) = Scene();
        var t = snake.Transform;
        for (int i = 0; i < 40; i++) { t.Position += new Vector3(0f, 0f, 0.1f); host.Step(); }
        // 4 m forward and 1.5 m back leave the head at z 2.5, with its own track still drawn ahead
        // of it.
        for (int i = 0; i < 15; i++) { t.Position -= new Vector3(0f, 0f, 0.1f); host.Step(); }
        // no ring lies ahead of the head: the body did not fold back over itself
        float headZ = t.Position.Z;
        for (int i = 8; i < body.Centers.Count; i++) Assert.True(body.Centers[i].Z < headZ, $"ring {i} at {body.Centers[i]} is ahead of the head at z {headZ}");
    }

    [Fact]
    public void Body_OverAHill_RestsOnTheGround()
    {
        // Stored row by row, z * 33 + x. 33 samples across 32 m lie 1 m apart, and the sine gives
        // heights from 0 to 3 that change only along z, the way the snake travels.
        var heights = new float[33 * 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) heights[z * 33 + x] = MathF.Sin(z * 0.35f) * 1.5f + 1.5f;
        var ground = new HeightField(33, 32f, new Vector3(-16f, 0f, -16f), heights);
        var (_, host, snake, body) = Scene(ground);
        var t = snake.Transform;
        // The head sets off at z 0 on a height of about 0.55, passes the crest near z 6.4 and
        // stops at z 8, so the body is bent over the hill when it is measured.
        for (int i = 0; i < 80; i++)
        {
            var p = t.Position + new Vector3(0f, 0f, 0.1f);
            // No motor runs here, so the test itself keeps the head on the surface.
            t.Position = new Vector3(p.X, ground.SampleHeight(p.X, p.Z), p.Z);
            host.Step();
        }
        foreach (var c in body.Centers)
        {
            float g = ground.SampleHeight(c.X, c.Z);
            // A centre below the ground would give a negative number; more than 0.5 would mean a
            // floating body.
            Assert.InRange(c.Y - g, 0f, 0.5f);
        }
    }

    [Fact]
    public void Body_InAScene_RestsOnTheSceneTerrain()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        // 9 by 9 samples make the 81 values, all at height 2.
        var field = new HeightField(9, 16f, new Vector3(-8f, 0f, -8f), Enumerable.Repeat(2f, 81).ToArray());
        var ground = new SceneObject("Ground");
        ground.Add(new TerrainCollider { HeightField = field });
        rt.Add(ground);
        var snake = Models.Snake(0);
        snake.Transform.Position = new Vector3(0f, 2f, 3f); // the motor keeps the snake on the ground
        rt.Add(snake);
        rig.Host.Step();
        var body = Models.Rig(snake)!.Body;
        // Nobody assigned Ground here: the body has taken it from the scene's terrain collider.
        Assert.Same(field, body.Ground);
        Assert.All(body.Centers, c => Assert.True(c.Y >= 2f));
    }

    [Fact]
    public void Body_Teleported_LaysItselfBehindTheNewPlace()
    {
        var (_, host, snake, body) = Scene();
        // A jump of about 71 m in one frame. Taken as ordinary movement, it would string the rings
        // out along the line from the origin.
        snake.Transform.Position = new Vector3(50f, 0f, 50f);
        host.Step();
        // Along a path ending at the head no ring can be farther off than the body's length; 0.5
        // is slack.
        foreach (var c in body.Centers) Assert.True(Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(50f, 50f)) < body.Length + 0.5f);
    }

    [Fact]
    public void Body_Coiled_FitsBesideTheHead()
    {
        var (_, host, snake, body) = Scene();
        Models.ClipPlayer(snake)!.Play("Rest");
        host.Run(3);
        // The rest clip shifts the pose 1 to the side, which shows that it has taken hold before
        // the rings are measured from the origin.
        Assert.Equal(1f, Models.Rig(snake)!.Pose.LocalPosition.X, 3);
        foreach (var c in body.Centers) Assert.True(new Vector2(c.X, c.Z).Length() < 2.2f, "a coiled body stays within a small circle");
    }

    [Fact]
    public void BodyMesh_FollowsTheRingsInItsOwnSpace()
    {
        var (_, host, snake, body) = Scene();
        for (int i = 0; i < 30; i++) { snake.Transform.Position += new Vector3(0.1f, 0f, 0.05f); host.Step(); }
        var m = body.Mesh;
        // A ring takes Sides + 1 vertices because the first is repeated at the seam to close the
        // texture. With 8 sides, ring 10 would start at vertex 90. This one belongs to the middle
        // ring and must lie about one radius from its centre.
        var world = body.Transform.TransformPoint(m.Positions[(body.Rings / 2) * (body.Sides + 1)]);
        Assert.True(Vector3.Distance(world, body.Centers[body.Rings / 2]) < body.Radius * 1.2f);
    }

    public static TheoryData<string> Measures => new() { "radius", "length", "pattern", "sides", "rings" };

    /// <summary>The body keeps what follows from its measures between frames: a measure changed in play reaches the mesh at once.</summary>
    [Theory, MemberData(nameof(Measures))]
    public void BodyMesh_AfterAMeasureChanges_FollowsTheNewMeasure(string measure)
    {
        var (_, host, _, body) = Scene();
        host.Run(3);
        // Taken before the change, so the checks compare the body with itself and need no fixed
        // sizes.
        float widest = Widest(body), span = Vector3.Distance(body.Centers[0], body.Centers[^1]);
        switch (measure)
        {
            case "radius": body.Radius *= 2f; break;
            case "length": body.Length *= 0.5f; break;
            case "pattern": body.PatternRepeats = 3f; break;
            case "sides": body.Sides = 6; break;
            case "rings": body.Rings = 20; break;
        }
        // Lays the track out again, so that a new length or ring count is measured on a fresh
        // body.
        body.ResetPath();
        host.Run(2);
        var m = body.Mesh;
        Assert.Equal(body.Rings * (body.Sides + 1), m.VertexCount);
        Assert.Equal(body.Rings, body.Centers.Count);
        // V runs along the body up to the number of pattern repeats, while U goes once round, from
        // 0 to 1.
        Assert.Equal(body.PatternRepeats, m.Uvs.Max(uv => uv.Y), 4);
        Assert.Equal(1f, m.Uvs.Max(uv => uv.X), 4);
        float expectWidest = measure == "radius" ? widest * 2f : widest;
        Assert.InRange(Widest(body), expectWidest * 0.95f, expectWidest * 1.05f); // a ring of fewer sides is a little narrower
        if (measure == "length") Assert.InRange(Vector3.Distance(body.Centers[0], body.Centers[^1]), span * 0.4f, span * 0.6f);
    }

    // the widest ring's distance across, side to side, in the mesh's own space
    private static float Widest(SnakeBody body)
    {
        // Compares each pair of vertices within a ring, never across rings, so the length of the
        // body cannot enter the result.
        var p = body.Mesh.Positions;
        int row = body.Sides + 1;
        float best = 0f;
        for (int i = 0; i < body.Rings; i++)
            for (int j = 0; j < row; j++)
                for (int k = j + 1; k < row; k++) best = MathF.Max(best, Vector3.Distance(p[i * row + j], p[i * row + k]));
        return best;
    }
}
