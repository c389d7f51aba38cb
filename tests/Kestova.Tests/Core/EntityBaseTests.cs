/*
 * Checks what the game's entity base classes do when an entity is shown, while it lives and when
 * its time is up. Host builds a game with one entity group and two asset templates, which have to
 * exist before ShowEntity is called. The tests show entities by id, step the game so that they
 * appear, and then read them back through GameEntry.Entity. Piece and Card add nothing to their
 * bases, so what is seen is the behaviour of the bases alone.
 */
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Resources;
using Kestova.Tests.Support;

namespace Kestova.Tests.Core;

public class EntityBaseTests
{
    private const string Group = "Tests";
    private const string Asset = "Assets/Tests/Piece";
    private const string AnimatedAsset = "Assets/Tests/AnimatedPiece";

    private sealed class Piece : Entity
    {
    }

    private sealed class Card : RZ.Entity
    {
    }

    private sealed class PieceData : EntityData
    {
        public PieceData(int id) : base(id, 1)
        {
        }
    }

    /// <summary>
    /// Does not derive from EntityData, so a show with it gives the entity no position, rotation or
    /// name to take.
    /// </summary>
    private sealed class OtherData
    {
    }

    private static GameHost Host()
    {
        var game = new GameHost();
        GameEntry.Entity.AddEntityGroup(Group, 4);
        AssetCatalog.Current.RegisterTemplate(Asset, () =>
        {
            var obj = new SceneObject("Piece");
            // Position 9 and scale 2 differ from the defaults and from the values the tests pass,
            // so it shows whether an entity was placed or left as its asset made it.
            obj.Transform.LocalPosition = new Vector3(9f, 9f, 9f);
            obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            return obj;
        });
        AssetCatalog.Current.RegisterTemplate(AnimatedAsset, () =>
        {
            var obj = new SceneObject("AnimatedPiece");
            obj.AddComponent<LegacyAnimation>();
            return obj;
        });
        return game;
    }

    [Fact]
    public void A_show_with_entity_data_names_and_places_the_entity_and_a_show_with_other_data_leaves_the_asset_as_it_is()
    {
        using var game = Host();
        GameEntry.Entity.ShowEntity(7, typeof(Piece), Asset, Group, 0, new PieceData(7) { Position = new Vector3(1f, 2f, 3f), Rotation = Quaternion.Euler(0f, 0f, 90f) });
        GameEntry.Entity.ShowEntity(8, typeof(Piece), Asset, Group, 0, new OtherData());
        GameEntry.Entity.ShowEntity(9, typeof(Piece), Asset, Group, 0);
        game.Host.Step();

        var placed = GameEntry.Entity.GetEntity(7)!.Transform;
        Assert.Equal("[Entity 7]", placed.SceneObject.Name);
        // The data sets no scale, yet the asset's scale of 2 becomes 1: a show with entity data
        // resets it.
        Assert.Equal((new Vector3(1f, 2f, 3f), Vector3.One), (placed.LocalPosition, placed.LocalScale));
        // The angle is compared to 3 decimals, because passing through a quaternion can leave a
        // rounding error.
        Assert.Equal(90f, placed.LocalEulerAngles.z, 3);
        // Entity 8 was shown with data of another type and entity 9 with none; both have to keep
        // the asset's name, position and scale.
        foreach (var id in new[] { 8, 9 })
        {
            var kept = GameEntry.Entity.GetEntity(id)!.Transform;
            Assert.Equal(("Piece", new Vector3(9f, 9f, 9f), new Vector3(2f, 2f, 2f)), (kept.SceneObject.Name, kept.LocalPosition, kept.LocalScale));
        }

        Assert.Same(GameEntry.Entity.GetEntity(7)!.Logic, GameEntry.Entity.GetGameEntity(7));
        // An id that is not shown gives null and does not throw.
        Assert.Null(GameEntry.Entity.GetGameEntity(70));
    }

    [Fact]
    public void Both_entity_bases_keep_the_legacy_animation_of_their_object_at_init_and_none_when_it_has_none()
    {
        using var game = Host();
        var shown = new (int Id, Type Logic, string Asset)[] { (1, typeof(Piece), AnimatedAsset), (2, typeof(Card), AnimatedAsset), (3, typeof(Piece), Asset), (4, typeof(Card), Asset) };
        foreach (var (id, logic, asset) in shown) GameEntry.Entity.ShowEntity(id, logic, asset, Group, 0);
        game.Host.Step();

        // Each of the two bases has its own CachedAnimation property, so it is read through the
        // matching type.
        LegacyAnimation? Cached(int id) => GameEntry.Entity.GetEntity(id)!.Logic switch
        {
            Entity e => e.CachedAnimation,
            RZ.Entity e => e.CachedAnimation,
            _ => throw new InvalidOperationException("not an entity of the game"),
        };
        foreach (var id in new[] { 1, 2 }) Assert.Same(GameEntry.Entity.GetEntity(id)!.SceneObject.GetComponent<LegacyAnimation>(), Cached(id));
        // Assert.Same also passes when both sides are null, so this makes sure that an animation
        // was really there.
        Assert.NotNull(Cached(1));
        Assert.Null(Cached(3));
        Assert.Null(Cached(4));
    }

    [Fact]
    public void An_effect_hides_itself_once_three_seconds_of_game_time_have_passed_since_its_show_and_one_without_effect_data_stays()
    {
        using var game = Host();
        GameEntry.Entity.ShowEntity(1, typeof(Effect), Asset, Group, 0, new EffectData(1, 1));
        GameEntry.Entity.ShowEntity(2, typeof(Effect), Asset, Group, 0);
        game.Host.Step();
        // With the time scale at 0 game time stands still, so running for 5 seconds must not use
        // up the effect's 3.
        EngineTime.TimeScale = 0f;
        game.Host.RunFor(5f);
        Assert.True(GameEntry.Entity.HasEntity(1));

        EngineTime.TimeScale = 1f;
        // The two runs add up to 3.1 seconds, one check on each side of the 3 second limit.
        game.Host.RunFor(2.9f);
        Assert.True(GameEntry.Entity.HasEntity(1));
        game.Host.RunFor(0.2f);
        Assert.False(GameEntry.Entity.HasEntity(1));
        Assert.True(GameEntry.Entity.HasEntity(2));

        // A recycled effect counts its time again from its new show.
        GameEntry.Entity.ShowEntity(3, typeof(Effect), Asset, Group, 0, new EffectData(3, 1));
        game.Host.RunFor(2.9f);
        // Had the time of the earlier effect been carried over, this one would already be gone.
        Assert.True(GameEntry.Entity.HasEntity(3));
        game.Host.RunFor(0.2f);
        Assert.False(GameEntry.Entity.HasEntity(3));
    }

    [Fact]
    public void Serial_ids_go_down_by_one_from_zero_and_never_meet_the_ids_callers_choose()
    {
        using var game = Host();
        var ids = Enumerable.Range(0, 3).Select(_ => GameEntry.Entity.GenerateSerialId()).ToArray();

        Assert.True(ids[0] < 0);
        // A first id of -1, for example, has to be followed by -2 and -3. Being negative, they
        // stay apart from the positive ids used by callers.
        Assert.Equal(new[] { ids[0], ids[0] - 1, ids[0] - 2 }, ids);
    }
}
