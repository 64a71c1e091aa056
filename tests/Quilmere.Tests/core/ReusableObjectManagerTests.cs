/*
 * Follows ReusableObjectManager through one whole life: pool lists are set, Init fills the queues,
 * then Fetch and Recycle move objects out and back. The lists must be assigned before Init, and
 * Init reports through a callback, so the host is stepped until that arrives. Pools are addressed
 * by keys such as "CoinFly_0".
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

public class ReusableObjectManagerTests
{
    private static SceneObject Template(string name)
    {
        var so = new SceneObject(name);
        // Switched off, so an active object after Fetch shows that Fetch activated it.
        so.SetActive(false);
        return so;
    }

    [Fact]
    public void Pools_fill_at_start_hand_out_the_longest_idle_object_and_take_objects_back()
    {
        using var h = new HeadlessHost();
        var m = ReusableObjectManager.Instance!;
        var coin = Template("coin");
        // The None entry and the one without a template get no idle objects. The second CoinFly
        // entry replaces the first, so 1 object is idle and not 300 or 301.
        m.reusablePool =
        [
            new() { type = ReusableObjectType.CoinFly, template = coin, initCount = 300, soundName = "coin_fly" },
            new() { type = ReusableObjectType.None, template = Template("none"), initCount = 5 },
            new() { type = ReusableObjectType.StarFly, template = null, initCount = 5 },
            new() { type = ReusableObjectType.CoinFly, template = coin, initCount = 1 },
        ];
        m.itemPool = [new() { type = ItemType.COIN, template = Template("item"), initCount = 2 }];
        bool done = false;
        m.Init(() => done = true);
        Assert.True(h.StepUntil(() => done));
        Assert.Equal(1, m.IdleCount("CoinFly_0"));          // the duplicate entry replaced the queue
        Assert.Equal(2, m.IdleCount("COIN_0"));
        Assert.Equal(0, m.IdleCount("None_0"));
        Assert.Contains(h.Logs.Messages, s => s.Contains("Reusable:CoinFly is dup"));
        // The replacing entry names no sound, yet the first entry's name is still returned.
        Assert.Equal("coin_fly", m.GetSoundName("CoinFly_0"));

        var a = m.Fetch(ReusableObjectType.CoinFly)!;
        var b = m.Fetch(ReusableObjectType.CoinFly)!;        // empty queue: a new clone
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.NotSame(a, b);
        Assert.Same(m.Transform, a.Transform.Parent);
        m.Recycle(ReusableObjectType.CoinFly, b);
        m.Recycle(ReusableObjectType.CoinFly, a);
        m.Recycle(ReusableObjectType.CoinFly, a);            // twice: kept once
        Assert.Equal(2, m.IdleCount("CoinFly_0"));
        Assert.False(a.ActiveSelf);
        // b was recycled before a, so it has been idle longer and comes out first.
        Assert.Same(b, m.Fetch(ReusableObjectType.CoinFly));  // first in, first out

        Assert.Null(m.Fetch(ReusableObjectType.Potions));
        Assert.Contains(h.Logs.Messages, s => s.Contains("ReusableObjectManager can not found type:Potions_0"));
        var stray = new SceneObject("stray");
        // There is no pool for this type, so the object is destroyed and not kept.
        m.Recycle(ReusableObjectType.Potions, stray);
        h.Step();
        Assert.False(EngineObject.IsAlive(stray));
    }
}
