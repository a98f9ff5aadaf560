using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class ActionEventTests
{
    [Fact]
    public void Listeners_changed_during_an_invocation_count_from_the_next_one()
    {
        var e = new ActionEvent<int>();
        var log = new List<string>();
        void First(int v)
        {
            log.Add("first " + v);
            e.RemoveListener(First);
            e.AddListener(v2 => log.Add("added " + v2));
        }
        Action<int> second = v => log.Add("second " + v);
        e.AddListener(First);
        e.AddListener(second);
        e.Invoke(1);
        e.Invoke(2);
        e.RemoveListener(second);
        e.Invoke(3);
        e.RemoveAllListeners();
        e.Invoke(4);
        Assert.Equal(new[] { "first 1", "second 1", "second 2", "added 2", "added 3" }, log);
    }
}
