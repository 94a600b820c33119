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
}
