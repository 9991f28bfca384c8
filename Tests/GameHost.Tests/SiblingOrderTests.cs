/*
 * Random operations run against both the host and a plain list called model, and the two orders
 * are compared as the run goes on. A fixed seed drives the choices, so a failing run can be
 * repeated. Destroyed objects stay in model until the next host step, with pending remembering
 * which ones to drop then. A second test checks the order in which a parent's children receive
 * their destroy callbacks, through a small component that writes to a shared list.
 */
namespace GameHost.Tests;

/// <summary>
/// The children of an object and the roots of a scene against a plain list, over long random runs of creating,
/// destroying at the end of the frame, moving among siblings and reparenting away and back, with reads in between.
/// </summary>
public class SiblingOrderTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Order_matches_a_plain_list_through_destroys_moves_and_reparenting(int seed, bool underParent)
    {
        using var t = new TestHost();
        var parent = underParent ? new SceneObject("Parent") : null;
        IReadOnlyList<SceneObject> Live() => parent?.Children ?? t.Host.Scenes.ActiveScene.RootObjects;
        // Copied, so model starts with whatever the live list already holds and later changes to
        // one do not reach the other.
        var model = Live().ToList();
        var pending = new List<SceneObject>();
        var random = new Random(seed);
        var created = 0;
        for (var i = 0; i < 40; i++)
        {
            model.Add(new SceneObject("O" + created++, parent));
        }

        for (var step = 0; step < 1500; step++)
        {
            var roll = random.Next(12);
            // Null only when model is empty, which forces the creation branch below whatever the
            // roll was.
            var item = model.Count > 0 ? model[random.Next(model.Count)] : null;
            if (roll < 3 || item == null)
            {
                model.Add(new SceneObject("O" + created++, parent));
            }
            else if (roll < 6)
            {
                item.Destroy();
                // The object keeps its place among its siblings until the frame ends, so model
                // keeps it too. It may be picked and destroyed again before then; the duplicate
                // entry in pending is harmless to RemoveAll.
                pending.Add(item);
            }
            else if (roll == 6)
            {
                t.Host.Step();
                model.RemoveAll(pending.Contains);
                pending.Clear();
            }
            else if (roll == 7 && item != parent)
            {
                // Runs from -2 to Count + 1, so indexes beyond both ends are tried as well.
                var index = random.Next(-2, model.Count + 2);
                item.SetSiblingIndex(index);
                model.Remove(item);
                // Count is already one lower here: with 40 objects and index 41, 39 remain and the
                // item is inserted at 39, the end.
                model.Insert(Math.Clamp(index, 0, model.Count), item);
            }
            else if (roll == 8 && item != parent)
            {
                var other = model[random.Next(model.Count)];
                if (other != item && !underParent)
                {
                    item.SetParent(other);
                    item.SetParent(null);
                }
                else if (underParent)
                {
                    item.SetParent(null);
                    item.SetParent(parent);
                }

                // False only for a root that drew itself as the other object: it was not moved, so
                // it keeps its place. Any real trip away and back puts the item last.
                if (other != item || underParent)
                {
                    model.Remove(item);
                    model.Add(item);
                }
            }
            else
            {
                Assert.Equal(model.IndexOf(item), item.SiblingIndex);
                if (roll == 9)
                {
                    Assert.Equal(model, Live());
                }
            }
        }

        t.Host.Step();
        model.RemoveAll(pending.Contains);
        Assert.Equal(model, Live());
        Assert.All(model, o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void Destroying_a_parent_destroys_every_child_once_in_order()
    {
        using var t = new TestHost();
        var parent = new SceneObject("Parent");
        var destroyed = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            new SceneObject("C" + i, parent).Add<DestroyLog>().Log = destroyed;
        }

        // Holes inside the list before the parent goes: every third child first.
        for (var i = 0; i < 300; i += 3)
        {
            // Indexing by i finds object "C" + i only because destroyed children stay in the list
            // until the step; 100 of the 300 go here.
            parent.Children[i].Destroy();
        }

        t.Host.Step();
        Assert.Equal(200, parent.Children.Count);
        parent.Destroy();
        t.Host.Step();

        // C0, C3 and so on to C297 from the first step, then C1, C2, C4 and the rest from the
        // parent's destruction.
        var expected = Enumerable.Range(0, 300).Where(i => i % 3 == 0).Concat(Enumerable.Range(0, 300).Where(i => i % 3 != 0))
            .Select(i => "C" + i);
        Assert.Equal(expected, destroyed);
        Assert.Empty(parent.Children);
        Assert.DoesNotContain(parent, t.Host.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>Records the name of its object when it is destroyed.</summary>
    public sealed class DestroyLog : Component
    {
        public List<string> Log { get; set; } = new();

        protected override void OnDestroy() => Log.Add(Object.Name);
    }
}
