using Brannock.Engine;
using Brannock.Engine.Tests.Core;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Persistence;

/// <summary>
/// Saves that cannot be written, and save files that are there but cannot be read: never a silent loss,
/// never the player's file replaced by a fresh profile, and the player told once, on screen.
/// </summary>
public sealed class SaverProblemTests : GameProcessTest
{
    // How the save is kept from being written, and the reason the player is given.
    public static TheoryData<string, string> WriteFaults => new()
    {
        { "a folder named faults.def", Saver.FailedProblem },
        { "a folder named faults.def.tmp", Saver.FailedProblem },
        { "a full disk", Saver.NoSpaceProblem },
        { "no free inodes", Saver.NoSpaceProblem },
        { "a read-only disk", Saver.NoAccessProblem },
    };

    [SkippableTheory]
    [MemberData(nameof(WriteFaults))]
    public void A_save_that_cannot_be_written_is_an_error_with_its_reason_and_the_next_save_tries_again(string fault, string problem)
    {
        using var disk = Prepare(fault);
        Saver.Set("Currency", 8);

        Saver.Save();
        Saver.Save();

        // Every failed save is an error; the first reason is the one the player is told.
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Progress could not be saved", StringComparison.Ordinal)));
        Assert.Equal(problem, Saver.Problem);
        Assert.True(Saver.needsSave());
        Assert.Equal(8, Saver.GetInt("Currency"));
        if (fault != "a folder named faults.def.tmp")
            Assert.False(File.Exists(MainFile + ".tmp"), "a torn temporary file was left behind");
    }

    private SmallDisk? Prepare(string fault)
    {
        switch (fault)
        {
            case "a folder named faults.def":
                // After the store was read: a folder there at the start is a save that cannot be read.
                Saver.Set("Started", 1);
                Directory.CreateDirectory(MainFile);
                return null;
            case "a folder named faults.def.tmp":
                Directory.CreateDirectory(MainFile + ".tmp");
                return null;
            case "a full disk" or "no free inodes":
                var full = new SmallDisk(DataDirectory, fault == "a full disk" ? "size=64k" : "size=1m,nr_inodes=8");
                full.Fill(inodes: fault == "no free inodes");
                return full;
            case "a read-only disk":
                return new SmallDisk(DataDirectory, "size=64k,ro");
            default:
                throw new ArgumentException(fault);
        }
    }

    public static TheoryData<string> Unreadable => new(OddFiles.Kinds.Append("no permission"));

    [SkippableTheory]
    [MemberData(nameof(Unreadable))]
    public void A_save_file_that_cannot_be_read_is_never_written_over_nor_its_backup(string kind)
    {
        Saver.Set("Currency", 300);
        Saver.Save(true);
        Saver.Set("Currency", 500);
        Saver.Save();
        byte[] backup = File.ReadAllBytes(BackupFile);
        File.Delete(MainFile);
        if (kind == "no permission")
        {
            Skip.If(Environment.UserName == "root", "root reads a file whatever its permissions");
            File.WriteAllText(MainFile, "newer progress");
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(MainFile, UnixFileMode.None);
        }
        else
        {
            OddFiles.Make(kind, MainFile);
        }
        var before = AtomicFile.KindOf(MainFile, followLinks: false);
        Restart();

        // The player plays on what could be read, and nothing of theirs is replaced.
        Assert.Equal(300, Saver.GetInt("Currency"));
        Saver.Set("Currency", 301);
        Saver.Save();
        Saver.Save(true);
        Assert.Equal(Saver.UnreadableProblem, Saver.Problem);
        Assert.True(Log.Contains("cannot be read, so progress is not saved", LogLevel.Error));
        Assert.Equal(before, AtomicFile.KindOf(MainFile, followLinks: false));
        Assert.Equal(backup, File.ReadAllBytes(BackupFile));
    }

    [Fact]
    public void A_save_file_that_cannot_be_read_without_a_backup_is_an_empty_store_that_is_reported_once()
    {
        Directory.CreateDirectory(MainFile);
        Restart();

        Assert.Equal(0, Saver.GetInt("Currency"));
        Saver.Set("Currency", 5);
        Assert.Equal(5, Saver.GetInt("Currency"));
        Saver.Save();

        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(Directory.Exists(MainFile));
        Assert.False(File.Exists(BackupFile));
    }

    [Fact]
    public void The_player_is_told_once_on_the_range_that_progress_cannot_be_saved_and_why()
    {
        Directory.CreateDirectory(MainFile);
        Restart();
        GameScene.Register();
        Host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        Assert.True(Host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && RulesDriver.ScreenClear(), 900));
        RulesDriver.SkipTutorial(Host);
        var menu = Menus.Menu!;
        Assert.True(Host.RunUntil(() => menu.PopupOpen, 300), "no popup came up");

        Assert.Equal(Loc.L("SaveProblem").ToUpperInvariant(), menu.PopupHeadText!.Content);
        string words = string.Join(' ', menu.PopupText!.Content.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(Loc.L(Saver.UnreadableProblem).ToUpperInvariant(), words);
        Assert.True(Saver.ProblemTold);
    }

    [Fact]
    public void A_text_with_half_of_a_two_unit_character_is_stored_as_it_reads_back_and_wipes_nothing()
    {
        Saver.Set("PlayerName", "\uD83Dabc");
        Saver.Set("Motto", "ok \uDE00");
        Saver.Set("Emoji", "\uD83D\uDE00");
        Saver.Set("Currency", 500);
        Saver.Save();
        Saver.Save(true);
        Restart();

        Assert.Equal(500, Saver.GetInt("Currency"));
        Assert.Equal("\uFFFDabc", Saver.Get("PlayerName"));
        Assert.Equal("ok \uFFFD", Saver.Get("Motto"));
        Assert.Equal("\uD83D\uDE00", Saver.Get("Emoji"));
        Assert.False(Log.Contains("failed its checks"));
    }
}
