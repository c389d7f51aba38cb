/*
 * Checks that starting the game fills the static slots of GameEntry and finds the UI camera by its
 * tag. The first test walks the slots by reflection after a normal start. The second removes the
 * camera and starts another GameEntry in the same boot scene to see the error logged.
 */
using System.Reflection;
using Kestova.Tests.Support;

namespace Kestova.Tests.Core;

public class GameEntryTests
{
    [Fact]
    public void After_start_every_slot_but_stamina_holds_its_component_and_the_ui_camera_is_found()
    {
        using var game = new GameHost();
        // Public static members include property accessor methods, so only properties and fields
        // are kept, without the tag constant.
        var slots = typeof(GameEntry)
            .GetMembers(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m is PropertyInfo or FieldInfo && m.Name != nameof(GameEntry.UICameraTag))
            .ToList();
        // A slot added to or removed from GameEntry changes this total and has to be counted here.
        Assert.Equal(18 + 21 + 1, slots.Count);

        foreach (var slot in slots)
        {
            var value = slot is PropertyInfo p ? p.GetValue(null) : ((FieldInfo)slot).GetValue(null);
            var type = slot is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)slot).FieldType;
            if (slot.Name == nameof(GameEntry.Sp))
            {
                Assert.Null(value);
                continue;
            }

            Assert.True(value != null && type.IsInstanceOfType(value), $"slot {slot.Name} is empty");
        }

        Assert.Equal(GameEntry.UICameraTag, GameEntry.UICamera!.SceneObject.Tag);
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void A_boot_scene_without_the_tagged_camera_reports_an_error_at_start()
    {
        using var game = new GameHost();
        var log = game.Log;
        // Cleared so that the error found below can only come from the second start.
        log.Clear();
        var runtime = game.Host.Runtime;
        var camera = Kestova.Platform.Engine.Objects.SceneObject.FindWithTag(GameEntry.UICameraTag)!;
        // The camera has to go before the new entry starts, because the entry looks for it then.
        Kestova.Platform.Engine.Objects.SceneObject.Destroy(camera);
        var entry = new Kestova.Platform.Engine.Objects.SceneObject("entry2", runtime.BootScene).AddComponent<GameEntry>();
        game.Host.Step();
        Assert.Null(GameEntry.UICamera);
        Assert.True(log.Contains(Kestova.Platform.Engine.Logging.LogLevel.Error, "KestovaLogger - GameEntry - The boot scene has no camera tagged \"UICamera\"."));
    }
}
