namespace Saucerfall.Engine.Tests;

public class SendMessageTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public int Calls;

        private void Ping() => Calls++;
        private void Say(string word) => Heard.Add(word);

        // A handler that sends another message to its own object while being called.
        private void Echo(string word)
        {
            Heard.Add("echo:" + word);
            SceneObject.SendMessage("Say", word + "!");
        }
    }

    private sealed class Deaf : Component;

    [Fact]
    public void Messages_reach_every_component_that_has_the_method_with_or_without_an_argument_and_nest()
    {
        using var t = new TestWorld();
        var o = new SceneObject("mob");
        var a = o.AddComponent<Listener>();
        o.AddComponent<Deaf>();
        var b = o.AddComponent<Listener>();

        Assert.True(o.SendMessage("Ping"));
        Assert.True(o.SendMessage("Say", "hit"));
        Assert.True(o.SendMessage("Echo", "up"));
        Assert.False(o.SendMessage("Nobody"));

        Assert.Equal(1, a.Calls);
        Assert.Equal(1, b.Calls);
        // Each echo sends to both listeners from inside the outer send.
        Assert.Equal(["hit", "echo:up", "up!", "up!"], a.Heard);
        Assert.Equal(["hit", "up!", "echo:up", "up!"], b.Heard);
    }

    [Fact]
    public void Steady_messages_allocate_nothing()
    {
        using var t = new TestWorld();
        var o = new SceneObject("trap");
        var l = o.AddComponent<Listener>();
        for (var i = 0; i < 3; i++)
        {
            // The runtime prepares a faster call path after the first calls of a method.
            o.SendMessage("Ping");
            o.SendMessage("Say", "warm");
        }
        l.Heard.Capacity = 1000;

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                o.SendMessage("Ping");
                o.SendMessage("Say", "strike");
            }
        });

        Assert.Equal(3 + 3 * 200, l.Calls);
        Assert.Equal(0, allocated);
    }

    // A type of its own per round: each closed type is looked up for the first time.
    private sealed class Bystander<T> : Component
    {
        public int Calls;
        private void Other() => Calls++;
    }

    [Fact]
    public void A_message_prepared_ahead_reaches_its_listeners_without_a_lookup_and_preparing_calls_nothing()
    {
        using var t = new TestWorld();
        // The listener's method is warm; the bystanders are types no message has met yet.
        var warm = new SceneObject("warm").AddComponent<Listener>();
        for (var i = 0; i < 3; i++) warm.SceneObject.SendMessage("Ping");

        Action<SceneObject>[] addBystander =
        [
            o => o.AddComponent<Bystander<byte>>(),
            o => o.AddComponent<Bystander<short>>(),
            o => o.AddComponent<Bystander<int>>(),
        ];
        var least = long.MaxValue;
        var listeners = new List<Listener>();
        foreach (var add in addBystander)
        {
            var o = new SceneObject("trap");
            add(o);
            var l = o.AddComponent<Listener>();
            listeners.Add(l);
            o.PrepareMessage("Ping");
            o.PrepareMessage("Other");
            Assert.Equal(0, l.Calls);

            var before = GC.GetAllocatedBytesForCurrentThread();
            o.SendMessage("Ping");
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.All(listeners, l => Assert.Equal(1, l.Calls));
        Assert.Equal(0, least);
    }
}
