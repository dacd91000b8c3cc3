/*
 * Drives KeyBindings through its bind, read and reset calls, and checks the answers against the
 * memory store and the number of GameSettings.Changed events. The bindings are reloaded once the
 * statics of GameSettings are reset, so Restart does just that while leaving m_Prefs in place.
 * Whatever survives it must have come from the store. The constructor and Dispose make the same
 * reset, which keeps one test's bindings out of the next.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Preferences;
using Morrowgate.Settings;
using Xunit;

namespace Morrowgate.Tests.Settings;

/// <summary>Keys and pad buttons rebound, stored under "mg." keys, read back after a restart, and conflicts refused.</summary>
[Collection(SceneCollection.Name)]
public sealed class KeyBindingsTests : IDisposable
{
    readonly MemoryPreferences m_Prefs = new();
    /// <summary>
    /// Counts GameSettings.Changed: one for each accepted binding, none for a refused one.
    /// </summary>
    int m_Raised;

    public KeyBindingsTests()
    {
        PreferenceStore.Current = m_Prefs;
        GameSettings.ResetStatics();
        GameSettings.Changed += () => m_Raised++;
    }

    public void Dispose()
    {
        GameSettings.ResetStatics();
        PreferenceStore.UseMemory();
    }

    // What a new run of the program reads from the same store.
    static void Restart() => GameSettings.ResetStatics();

    [Fact]
    public void A_new_key_is_stored_read_back_after_a_restart_and_a_reset_restores_the_shipped_ones()
    {
        Assert.Equal(Key.W, KeyBindings.KeyFor(GameAction.MoveUp));
        Assert.True(KeyBindings.BindKey(GameAction.MoveUp, Key.Z).Accepted);
        Assert.True(KeyBindings.BindButton(GameAction.Super, GamepadButton.FaceUp).Accepted);
        // A binding is stored as the enum's integer under a name for its action, so renumbering
        // Key or GamepadButton would change what existing stores mean.
        Assert.Equal((int)Key.Z, m_Prefs.GetInt("mg.key.moveUp"));
        Assert.Equal((int)GamepadButton.FaceUp, m_Prefs.GetInt("mg.pad.super"));
        Assert.Equal(2, m_Raised);

        Restart();
        Assert.Equal(Key.Z, KeyBindings.KeyFor(GameAction.MoveUp));
        Assert.Equal(GamepadButton.FaceUp, KeyBindings.ButtonFor(GameAction.Super));
        Assert.False(KeyBindings.KeysAreDefault);

        KeyBindings.ResetToDefaults();
        // Restarting after the reset shows that the shipped bindings also hold on a fresh load,
        // and not just in memory.
        Restart();
        Assert.Equal(Key.W, KeyBindings.KeyFor(GameAction.MoveUp));
        Assert.Equal(GamepadButton.FaceLeft, KeyBindings.ButtonFor(GameAction.Super));
        Assert.True(KeyBindings.KeysAreDefault && KeyBindings.ButtonsAreDefault);
    }

    public static TheoryData<GameAction, Key, string> RefusedKeys => new()
    {
        { GameAction.MoveUp, Key.S, "S sert déjà à «\u00a0Reculer\u00a0»\u00a0: choisis une autre touche." },
        { GameAction.Super, Key.D, "D sert déjà à «\u00a0Aller à droite\u00a0»\u00a0: choisis une autre touche." },
        { GameAction.MoveLeft, Key.Escape, "Échap sert aux menus\u00a0: choisis une autre touche." },
        { GameAction.MoveLeft, Key.Tab, "Tab sert aux menus\u00a0: choisis une autre touche." },
        { GameAction.MoveLeft, Key.Enter, "Entrée sert aux menus\u00a0: choisis une autre touche." },
    };

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void A_key_another_action_or_the_menus_have_is_refused_with_the_reason_and_nothing_changes(GameAction action, Key key, string message)
    {
        var before = KeyBindings.KeyFor(action);
        var result = KeyBindings.BindKey(action, key);
        Assert.False(result.Accepted);
        Assert.Equal(message, result.Message);
        Assert.Equal(before, KeyBindings.KeyFor(action));
        // The store began empty, so a single write made before the refusal would show here.
        Assert.Empty(m_Prefs.Values);
        Assert.Equal(0, m_Raised);
    }

    /// <summary>
    /// Start is refused because Pause has it, the other two because the menus do. The messages use
    /// the labels A and B for FaceDown and FaceRight.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.Start, "Le bouton Start sert déjà à «\u00a0Pause\u00a0»\u00a0: choisis-en un autre.")]
    [InlineData(GamepadButton.FaceDown, "Le bouton A sert aux menus\u00a0: choisis-en un autre.")]
    [InlineData(GamepadButton.FaceRight, "Le bouton B sert aux menus\u00a0: choisis-en un autre.")]
    public void A_pad_button_already_taken_is_refused(GamepadButton button, string message)
    {
        var result = KeyBindings.BindButton(GameAction.Super, button);
        Assert.False(result.Accepted);
        Assert.Equal(message, result.Message);
        Assert.Equal(GamepadButton.FaceLeft, KeyBindings.ButtonFor(GameAction.Super));
    }

    [Fact]
    public void Swapping_two_keys_through_a_third_survives_a_restart_but_a_hand_edited_clash_falls_back_to_the_shipped_keys()
    {
        // Up starts on W and Down on S, so binding either straight to the other's key would be
        // refused. Parking Up on Q frees W for Down, which in turn frees S for Up.
        Assert.True(KeyBindings.BindKey(GameAction.MoveUp, Key.Q).Accepted);
        Assert.True(KeyBindings.BindKey(GameAction.MoveDown, Key.W).Accepted);
        Assert.True(KeyBindings.BindKey(GameAction.MoveUp, Key.S).Accepted);
        Restart();
        // Each stored key is the other action's shipped key, so a load that checked them one at a
        // time against the shipped set would refuse this valid pair.
        Assert.Equal((Key.S, Key.W), (KeyBindings.KeyFor(GameAction.MoveUp), KeyBindings.KeyFor(GameAction.MoveDown)));

        // Written past BindKey, so that Left and Up both hold S. One clash drops the whole key
        // set, including the valid swap, and the stored 999 likewise leaves the pad on its shipped
        // buttons.
        m_Prefs.SetInt("mg.key.moveLeft", (int)Key.S);
        m_Prefs.SetInt("mg.pad.pause", 999);
        Restart();
        Assert.True(KeyBindings.KeysAreDefault);
        Assert.True(KeyBindings.ButtonsAreDefault);
    }
}
