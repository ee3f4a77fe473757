/*
 * Checks the 2D physics world by itself, stepped by hand with no host or scene objects. Most tests
 * drop a box on a body towards a basket trigger built by CowGame, advance time with Frames, and
 * count the enter and exit events. The others check motion alone: gravity scale and impulses.
 */
using Tillvale.Platform.Media.Physics;

namespace Tillvale.Tests.Platform.Media;

public class PhysicsTests
{
    /// <summary>
    /// The basket has no body, so it stays at y -500 while the drop falls from 300. With half
    /// heights of 20 and 15 they first touch when the drop's centre reaches -465.
    /// </summary>
    private static (PhysicsWorld2D World, Box2D Drop, Box2D Basket) CowGame(float gravityScale, int dropLayer = 0, int basketLayer = 0)
    {
        var world = new PhysicsWorld2D();
        var basket = world.Add(new Box2D { Offset = new Vector2(0, -500), Size = new Vector2(100, 40), IsTrigger = true, Tag = "Basket", Layer = basketLayer });
        var body = new Body2D { Position = new Vector2(0, 300), GravityScale = gravityScale };
        var drop = world.Add(new Box2D { Body = body, Size = new Vector2(30, 30), Layer = dropLayer });
        return (world, drop, basket);
    }

    private static void Frames(PhysicsWorld2D world, int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) world.Step(dt);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.8f)]
    [InlineData(1.3f)]
    [InlineData(20f)] // fast enough to pass the basket between two steps
    public void AFallingBodyEntersTheTriggerOnceAndBothSidesHearIt(float gravityScale)
    {
        var (world, drop, basket) = CowGame(gravityScale);
        var dropSaw = new List<string?>();
        var basketSaw = new List<Box2D>();
        drop.TriggerEnter += other => dropSaw.Add(other.Tag);
        basket.TriggerEnter += other => basketSaw.Add(other);
        // Ten seconds, so that even the slowest case gets through the basket; each list must still
        // hold a single entry.
        Frames(world, 60 * 10);
        Assert.Equal(["Basket"], dropSaw);
        Assert.Equal([drop], basketSaw);
        Assert.True(drop.Body!.Position.Y < -500f);
    }

    [Fact]
    public void GravityScaleDecidesHowFarABodyFalls()
    {
        var world = new PhysicsWorld2D { Gravity = new Vector2(0, -10) };
        var slow = world.Add(new Body2D { GravityScale = 0.2f });
        var fast = world.Add(new Body2D { GravityScale = 1.3f });
        Frames(world, 50, 0.02f); // one second
        // Half of g times t squared gives 1 unit for the slow body after 1 s. It is compared to
        // the whole unit only, as stepping need not hit the exact curve.
        Assert.Equal(-0.2f * 10f / 2f, slow.Position.Y, 0);
        // Both bodies are stepped alike, so the stepping error cancels and the ratio can be
        // checked more closely, at 6.5.
        Assert.Equal(1.3f / 0.2f, fast.Position.Y / slow.Position.Y, 2);
    }

    [Fact]
    public void AnImpulseChangesTheVelocityAtOnce()
    {
        var body = new Body2D { Mass = 2f };
        body.AddForce(new Vector2(40, 10), ForceMode2D.Impulse);
        // The impulse is divided by the mass: (40, 10) over 2 gives (20, 5), before the body is in
        // a world or any step is made.
        Assert.Equal(new Vector2(20, 5), body.Velocity);
        var world = new PhysicsWorld2D { Gravity = Vector2.Zero };
        world.Add(body);
        Frames(world, 50, 0.02f);
        Assert.Equal(20f, body.Position.X, 2);
    }

    [Fact]
    public void LayersThatDoNotMeetGiveNoContact()
    {
        var (world, drop, _) = CowGame(1f, dropLayer: 3, basketLayer: 5);
        // The two boxes are on different layers so that this one pair can be switched off.
        world.SetLayerCollision(3, 5, false);
        int contacts = 0;
        drop.TriggerEnter += _ => contacts++;
        Frames(world, 600);
        Assert.Equal(0, contacts);
    }

    [Fact]
    public void ADisabledTriggerCatchesNothing()
    {
        var (world, drop, basket) = CowGame(1f);
        basket.Enabled = false;
        int contacts = 0;
        drop.TriggerEnter += _ => contacts++;
        Frames(world, 600);
        Assert.Equal(0, contacts);
    }

    [Fact]
    public void LeavingATriggerIsReported()
    {
        var world = new PhysicsWorld2D { Gravity = Vector2.Zero };
        var zone = world.Add(new Box2D { Size = new Vector2(10, 10), IsTrigger = true });
        // The boxes overlap while the centres are within 5 + 1 = 6 units. At 10 units a second
        // from x -20, the body enters after 1.4 s and leaves after 2.6 s.
        var body = new Body2D { Position = new Vector2(-20, 0), Velocity = new Vector2(10, 0) };
        world.Add(new Box2D { Body = body, Size = new Vector2(2, 2) });
        var log = new List<string>();
        zone.TriggerEnter += _ => log.Add("enter");
        zone.TriggerExit += _ => log.Add("exit");
        Frames(world, 250, 0.02f); // 5 s: from x -20 to 30
        Assert.Equal(["enter", "exit"], log);
    }
}
