using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class EngineServicesTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public void Each_engine_has_its_own_services_made_once_and_replaceable()
    {
        var a = new Engine(new EngineOptions { Headless = true });
        var b = new Engine(new EngineOptions { Headless = true });
        Assert.Null(a.Services.Find<Counter>());

        var made = 0;
        var first = a.Services.GetOrCreate(_ => { made++; return new Counter(); });
        first.Value = 7;
        Assert.Same(first, a.Services.GetOrCreate(_ => { made++; return new Counter(); }));
        Assert.Equal(1, made);
        Assert.Equal(0, b.Services.GetOrCreate<Counter>().Value);

        var replacement = new Counter { Value = 3 };
        a.Services.Set(replacement);
        Assert.True(a.Services.TryGet<Counter>(out var got));
        Assert.Same(replacement, got);
        Assert.True(a.Services.Remove<Counter>());
        Assert.False(a.Services.TryGet<Counter>(out _));
    }
}
