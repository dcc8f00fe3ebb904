using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;

namespace Game.Tests.Core;

[Collection("Store")]
public sealed class ConfigLibraryTests : IDisposable
{
    private class CountingConfig : ConfigBase
    {
        public int InitCalls;
        public CountingConfig(string uid) : base(uid) { }
        public override void Init() => InitCalls++;
    }

    private sealed class ManagerConfig(string uid) : CountingConfig(uid);
    private class SoundConfig(string uid) : CountingConfig(uid);
    private sealed class LoudSoundConfig(string uid) : SoundConfig(uid);
    private sealed class UnusedConfig : ConfigBase;

    private readonly ManagerConfig _manager = new("manager");
    private readonly SoundConfig _click = new("click");
    private readonly LoudSoundConfig _boom = new("boom");
    private readonly ConfigLibrary _library = new();

    public ConfigLibraryTests()
    {
        ConfigLibrary.ResetForTests();
        _library.AddConfig("sound", _manager);
        _library.AddConfig("sound", _click);
        _library.AddConfig("empty", null!);
        _library.AddConfig("boom", _boom);
    }

    public void Dispose() => ConfigLibrary.ResetForTests();

    [Fact]
    public void Lookups_take_the_first_match_in_list_order()
    {
        Assert.Same(_manager, _library.LoadConfig("sound"));
        Assert.Null(_library.LoadConfig("missing"));
        Assert.True(_library.Contains("boom"));
        Assert.False(_library.Contains("Boom"));
        Assert.Same(_click, _library.LoadFirstAvailable<SoundConfig>());
        Assert.Null(_library.LoadFirstAvailable<UnusedConfig>());
        Assert.Equal(new ConfigBase[] { _click, _boom }, _library.LoadAll<SoundConfig>());
        Assert.Empty(_library.LoadAll<UnusedConfig>());
    }

    [Fact]
    public void Static_lookups_go_through_the_first_installed_library_and_init_what_they_hand_out()
    {
        using var log = new LogCapture();
        Assert.False(ConfigLibrary.IsLoaded);
        Assert.Null(ConfigLibrary.Instance);
        Assert.Null(ConfigBase.LoadConfig<SoundConfig>("sound"));
        Assert.Empty(ConfigBase.LoadAll<SoundConfig>());
        Assert.All(log.Errors, e => Assert.Equal("Load library at entry point of your game", e));
        Assert.Equal(3, log.Errors.Count());

        ConfigLibrary.LoadLibrary(_library);
        var other = new ConfigLibrary();
        other.AddConfig("sound", new SoundConfig("other"));
        ConfigLibrary.LoadLibrary(other);
        Assert.Equal("Trying set new Library, aborted", log.Errors.Last());
        Assert.True(ConfigLibrary.IsLoaded);
        Assert.Same(_library, ConfigLibrary.Instance);

        Assert.Null(ConfigBase.LoadConfig<SoundConfig>("sound"));
        Assert.Equal(0, _manager.InitCalls);
        Assert.Same(_manager, ConfigBase.LoadConfig<ManagerConfig>("sound"));
        Assert.Same(_click, ConfigBase.LoadFirstAvailableConfig<SoundConfig>());
        Assert.Equal(new SoundConfig[] { _click, _boom }, ConfigBase.LoadAll<SoundConfig>());
        Assert.Equal((1, 2, 1), (_manager.InitCalls, _click.InitCalls, _boom.InitCalls));
        Assert.Equal("click", _click.Uid);
    }

    private sealed class Counter : SceneSingleton<Counter>
    {
        public static int Inits;

        public override void Init()
        {
            base.Init();
            Inits++;
        }
    }

    [Fact]
    public void Scene_singleton_is_made_once_and_replaced_when_destroyed()
    {
        EngineLoop.ResetEngine();
        Counter.Inits = 0;

        var first = Counter.Instance;
        Assert.Same(first, Counter.Instance);
        Assert.Equal(1, Counter.Inits);
        Assert.Equal(typeof(Counter).FullName, first.GameObject.Name);

        World.DestroyNow(first.GameObject);
        var second = Counter.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, Counter.Inits);
        EngineLoop.ResetEngine();
    }
}
