using Morrowgate.Platform.Net;
using Morrowgate.Platform.Preferences;

namespace Morrowgate.Settings;

/// <summary>
/// The last address this device joined, as typed (with its port if one was typed), kept under "mg.lastAddress"
/// so the join screen offers it next time. Only an address that parses is kept, so the field never fills with
/// junk from a bad file.
/// </summary>
public static class JoinMemory
{
    public const string KLastAddress = "mg.lastAddress";

    /// <summary>The remembered address, or the empty text when none (or a bad one) is stored.</summary>
    public static string LastAddress
    {
        get
        {
            var stored = PreferenceStore.Current.GetString(KLastAddress, "");
            return NetAddress.TryParse(stored, out var parsed, out _) ? parsed.ToString() : "";
        }
    }

    /// <summary>Remembers an address that was joined; anything that does not parse is not kept.</summary>
    public static void Remember(string typed)
    {
        if (!NetAddress.TryParse(typed, out var parsed, out _)) return;
        var text = parsed.ToString();
        if (PreferenceStore.Current.GetString(KLastAddress, "") != text) PreferenceStore.Current.SetString(KLastAddress, text);
    }
}
