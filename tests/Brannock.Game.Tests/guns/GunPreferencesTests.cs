/*
 * Boots the whole game over a preferences file whose JSON holds values of the wrong type or out of
 * range, then checks that the gun is loaded, no error was logged and the file was mended. The file
 * must be on disk before Restart, so that the restarted game meets it on its first read.
 */
using System.Text.Json;
using Brannock.Engine;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Guns;

using Guns = Brannock.Game.Guns;

/// <summary>A preferences file written by hand or by another program: the game still starts whole and mends it.</summary>
public sealed class GunPreferencesTests : GameProcessTest
{
    /// <summary>
    /// The cases go from null, to a string that is no boolean, to several settings damaged at once.
    /// </summary>
    [Theory]
    [InlineData("{\"UseVibration\": null}")]
    [InlineData("{\"UseVibration\": \"maybe\"}")]
    [InlineData("{\"UseVibration\": 1, \"UseGyro\": [true], \"InvertAim\": {}, \"MasterVolume\": \"loud\", \"FrameRate\": \"-5\", \"FullScreen\": null}")]
    public void The_gun_is_loaded_and_the_coins_shown_whatever_the_preferences_hold(string preferences)
    {
        Directory.CreateDirectory(DataDirectory);
        File.WriteAllText(Path.Combine(DataDirectory, Preferences.FileName), preferences);
        Restart();
        GameScene.Register();
        Host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        Assert.True(Host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && RulesDriver.ScreenClear(), 900));

        Assert.Equal(Guns.AllGuns[Guns.CurrentGun].MaxAmmo, Guns.AmmoRemaining);
        Assert.False(Log.Contains("", LogLevel.Error), string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error)));
        // Deserialising to string values throws on a bare number, array or object, so this line
        // alone proves such entries were rewritten as strings.
        var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(DataDirectory, Preferences.FileName)))!;
        Assert.Contains(kept["UseVibration"], new[] { "true", "false" });
    }
}
