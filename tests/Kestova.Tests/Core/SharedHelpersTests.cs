/*
 * Covers small helpers that other code shares: asset paths, the list of data tables, log line
 * format, the singleton base class and the recycling pool. Each test stands alone and compares a
 * helper's result with a literal or with an object it made itself. The logger and the pool are
 * reached through static members, so those tests undo what they registered or acquired.
 */
using Kestova.Base;
using Kestova.Collections;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Pooling;
using Kestova.Tests.Support;
using Kestova.Utils;

namespace Kestova.Tests.Core;

public class SharedHelpersTests
{
    /// <summary>
    /// Gives the singleton test a type of its own, closed over itself so that Instance is typed as
    /// Single.
    /// </summary>
    private sealed class Single : MonoSingleton<Single>
    {
    }

    [Theory]
    [InlineData("data", "FoodConfig", true, "Assets/Project/DataTables/FoodConfig.bytes")]
    [InlineData("data", "FoodConfig", false, "Assets/Project/DataTables/FoodConfig.txt")]
    [InlineData("form", "Main/MainView", false, "Assets/Project/UI/UIPrefabs/Main/MainView.template")]
    [InlineData("prefab", "SortingGame/Ball", false, "Assets/Project/Prefabs/SortingGame/Ball.template")]
    [InlineData("scene", "Game", false, "Assets/Project/Scenes/Game.scene")]
    [InlineData("music", "Music1", false, "Assets/Project/Audio/Music/Music1.ogg")]
    [InlineData("sound", "BallUp", true, "Assets/Project/Audio/Sound/BallUp.mp3")]
    [InlineData("sound", "CollectWheat", false, "Assets/Project/Audio/Sound/CollectWheat.ogg")]
    [InlineData("uisound", "Click", false, "Assets/Project/Audio/UISound/Click.ogg")]
    [InlineData("gamesprite", "bg", false, "Assets/Project/Sprites/GameScreen/bg.jpg")]
    [InlineData("dynamic", "Avatar/touxiang1", true, "Assets/Project/Sprites/Dynamic/Avatar/touxiang1.png")]
    public void Asset_paths_follow_their_patterns(string kind, string name, bool flag, string expected)
    {
        // The flag reaches just the data, sound, gamesprite and dynamic calls; in the other rows
        // it has no effect. It selects the extension: FoodConfig ends in .bytes with true and in
        // .txt with false. A kind not named here falls to the dynamic sprite call.
        var path = kind switch
        {
            "data" => AssetUtil.GetDataTableAsset(name, flag),
            "form" => AssetUtil.GetUIFormAsset(name),
            "prefab" => AssetUtil.GetPrefabAsset(name),
            "scene" => AssetUtil.GetSceneAsset(name),
            "music" => AssetUtil.GetMusicAsset(name),
            "sound" => AssetUtil.GetSoundAsset(name, flag),
            "uisound" => AssetUtil.GetUISoundAsset(name),
            "gamesprite" => AssetUtil.GetGameSceneSprite(name, flag),
            _ => AssetUtil.GetDynamicSpriteAsset(name, flag),
        };
        Assert.Equal(expected, path);
    }

    [Fact]
    public void Table_names_come_in_load_order_as_a_new_list_each_time()
    {
        var names = AssetUtil.GetDataTableNames();
        Assert.Equal(11, names.Count);
        Assert.Equal("TravelAttractionConfig", names[0]);
        Assert.Equal("SortingLevelConfig", names[^1]);
        // Emptying the returned list must not affect the next call, which would return 0 names if
        // callers shared one list.
        names.Clear();
        Assert.Equal(11, AssetUtil.GetDataTableNames().Count);
        Assert.Empty(AssetUtil.GetPreloadUIs());
    }

    [Fact]
    public void Logger_lines_join_the_name_the_tag_and_the_message()
    {
        var log = new CapturingLogSink();
        // The sink is registered in static state, so it is removed in the finally block; left in
        // place, it would go on receiving lines from later tests.
        EngineLog.AddSink(log, alwaysCapture: true);
        try
        {
            KestovaLogger.LogWarning("Ad", "none");
            KestovaLogger.Log("plain");
            KestovaLogger.LogError("Chat", "failed");
            // A line without a tag has no empty slot for it: "plain" follows the name after a
            // single separator.
            Assert.Equal(
                new[] { (LogLevel.Warning, "KestovaLogger - Ad - none"), (LogLevel.Info, "KestovaLogger - plain"), (LogLevel.Error, "KestovaLogger - Chat - failed") },
                log.Lines);
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void A_second_singleton_destroys_its_own_object_and_leaves_the_instance()
    {
        using var game = new GameHost();
        var first = new SceneObject("first").AddComponent<Single>();
        var secondObject = new SceneObject("second");
        // Adding the second component must destroy its whole scene object, while the first
        // component stays the Instance and its object stays alive.
        secondObject.AddComponent<Single>();
        Assert.Same(first, Single.Instance);
        Assert.True(secondObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_pooled_dictionary_taken_again_is_empty()
    {
        var weights = RecyclePool.Acquire<ReferencableDictionary<int, float>>();
        weights[1] = 0.5f;
        RecyclePool.Release(weights);
        var again = RecyclePool.Acquire<ReferencableDictionary<int, float>>();
        // Getting the same object back shows that the pool reused it, so the emptiness checked
        // next comes from clearing and not from a new dictionary.
        Assert.Same(weights, again);
        Assert.Empty(again);
        RecyclePool.Release(again);
    }
}
