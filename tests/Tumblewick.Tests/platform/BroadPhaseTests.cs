using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>
/// The world's broadphase drops pairs the filters forbid early; everything else must be as with
/// the engine's own broadphase, to the last bit of every position.
/// </summary>
[Collection(ProcessWide.Name)]
public class BroadPhaseTests
{
    private const int Balls = 90;

    /// <summary>
    /// A block of balls on two categories, some in collision groups, thrown about over a floor and
    /// a few pegs; the mask of the first category decides which balls meet each other.
    /// </summary>
    private static World Scene(World w, Category firstMeets, short group)
    {
        w.Gravity = new Vector2(0, -9.81f);
        var floor = w.CreateBody(new Vector2(0, 0), 0, BodyType.Static);
        floor.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(6, 0.5f), 1)).Restitution = 0.8f;
        foreach (var side in new[] { -6f, 6f })
            w.CreateBody(new Vector2(side, 8), 0, BodyType.Static).CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.3f, 8), 1));
        for (int i = 0; i < 6; i++)
        {
            var peg = w.CreateBody(new Vector2(-4.5f + 1.8f * i, 3 + i % 2), 0.3f * i, BodyType.Kinematic);
            peg.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.3f, 0.3f), 1)).Restitution = 0.9f;
        }
        var random = new Random(5);
        for (int i = 0; i < Balls; i++)
        {
            var b = w.CreateBody(new Vector2(100f + 2f * i, 0), 0, BodyType.Dynamic);
            b.IsBullet = i % 3 == 0;
            b.LinearVelocity = new Vector2(4f * (float)random.NextDouble() - 2f, -3f * (float)random.NextDouble());
            var f = b.CreateFixture(new CircleShape(0.16f, 1));
            f.Restitution = 0.85f;
            bool first = i % 2 == 0;
            f.CollisionCategories = first ? Category.Cat1 : Category.Cat2;
            f.CollidesWith = first ? firstMeets : Category.All;
            if (i % 5 == 0) f.CollisionGroup = group;
        }
        // Made apart, then packed closer than the tree's margins: the first step finds hundreds
        // of pairs at once, and the order they reach the contact manager in matters.
        for (int i = 0; i < Balls; i++)
        {
            var at = new Vector2(-2.7f + 0.36f * (i % 15), 6f + 0.36f * (i / 15));
            w.BodyList[w.BodyList.Count - Balls + i].SetTransformIgnoreContacts(ref at, 0);
        }
        return w;
    }

    /// <summary>The world's contacts in its own order, each as the places of its two bodies.</summary>
    private static List<(int, int)> Contacts(World w)
    {
        var list = new List<(int, int)>();
        var head = w.ContactManager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
            list.Add((w.BodyList.IndexOf(c.FixtureA.Body), w.BodyList.IndexOf(c.FixtureB.Body)));
        return list;
    }

    [Theory]
    [InlineData(Category.All, 0)] // everything meets everything
    [InlineData(Category.Cat2, 0)] // balls of the first category pass through each other
    [InlineData(Category.None, 0)] // ... and meet nothing at all
    [InlineData(Category.All, -1)] // a group whose members never meet
    [InlineData(Category.Cat2, 1)] // a group whose members always meet, whatever their masks
    public void Filtering_pairs_early_leaves_the_simulation_as_it_was(Category firstMeets, short group)
    {
        var plain = Scene(new World(), firstMeets, group);
        var ours = Scene(new World(new FilteredBroadPhase()), firstMeets, group);
        for (int step = 0; step < 300; step++)
        {
            plain.Step(1f / 60f);
            ours.Step(1f / 60f);
        }
        AssertSame(plain, ours);
    }

    [Fact]
    public void Balls_that_change_layer_while_overlapping_meet_as_with_the_engine_alone()
    {
        // Pairs of balls laid over each other on a layer that passes through itself, then moved
        // to one that does not: every pair must be found and pushed apart.
        static World Overlapping(World w)
        {
            for (int i = 0; i < 40; i++)
            {
                var at = new Vector2(0.8f * (i / 2), 0.1f * (i % 2));
                var b = w.CreateBody(at, 0, BodyType.Dynamic);
                // Filtered while switched off, so the layer it starts on is the first it is known by.
                b.Enabled = false;
                var f = b.CreateFixture(new CircleShape(0.16f, 1));
                f.CollisionCategories = Category.Cat1;
                f.CollidesWith = Category.Cat2;
                b.Enabled = true;
            }
            return w;
        }
        var plain = Overlapping(new World(Vector2.Zero));
        var ours = Overlapping(new World(new FilteredBroadPhase()) { Gravity = Vector2.Zero });
        for (int step = 0; step < 60; step++)
        {
            if (step == 10)
                foreach (var w in new[] { plain, ours })
                    foreach (var b in w.BodyList)
                    {
                        b.FixtureList[0].CollisionCategories = Category.Cat2;
                        b.FixtureList[0].CollidesWith = Category.All;
                    }
            plain.Step(1f / 60f);
            ours.Step(1f / 60f);
        }
        AssertSame(plain, ours);
        Assert.True((ours.BodyList[0].Position - ours.BodyList[1].Position).Length() > 0.3f);
    }

    private static void AssertSame(World plain, World ours)
    {
        Assert.Equal(Contacts(plain), Contacts(ours));
        for (int i = 0; i < plain.BodyList.Count; i++)
        {
            Assert.Equal(plain.BodyList[i].Position, ours.BodyList[i].Position);
            Assert.Equal(plain.BodyList[i].LinearVelocity, ours.BodyList[i].LinearVelocity);
        }
    }
}
