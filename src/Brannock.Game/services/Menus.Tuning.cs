using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

// Tunes: named values declared with defaults that the server's check reply may override. The last
// values received are kept in the save store, so they hold on later runs without a connection.
public sealed partial class Menus
{
    public const string RefreshedTunesKey = "RefreshedTunes";

    public static Dictionary<string, float> Tunes = new(StringComparer.Ordinal);
    public static Dictionary<string, string> TunesStrings = new(StringComparer.Ordinal);
    public static List<string> TunesList = new();
    public static List<bool> TuningVariableIsString = new();

    /// <summary>False only on the very first run.</summary>
    public static bool RefreshedTunes;

    /// <summary>At least one tune has been declared.</summary>
    public static bool ReceivedTuneVariable;

    /// <summary>Declares the tunes, then applies the server's values once the poller has them.</summary>
    public IEnumerator InitializeTunes()
    {
        Tunes = new Dictionary<string, float>(StringComparer.Ordinal);
        TunesStrings = new Dictionary<string, string>(StringComparer.Ordinal);
        TunesList = new List<string>();
        TuningVariableIsString = new List<bool>();
        ReceivedTuneVariable = false;
        RefreshedTunes = Saver.GetBoolean(RefreshedTunesKey);
        Game.InitializeTune();
        if (!ReceivedTuneVariable)
            yield break;
        // Storing a flag draws from the shared random generator, so it is written only when it means
        // something and is not already set: a run without tunes keeps the random sequence it always had.
        if (!RefreshedTunes)
            Saver.Set(RefreshedTunesKey, true);
        while (Remotes.TuneData is null)
            yield return null;
        ParseServerTunes(Remotes.TuneData, Remotes.TuneOffset);
    }

    /// <summary>Declares a number tune with its default; the stored value wins after the first run.</summary>
    public static void TuneAdd(string SaverVar, float Var)
    {
        Declare(SaverVar, isString: false);
        if (!Saver.HasKey(SaverVar) || !RefreshedTunes)
            Saver.Set(SaverVar, Var);
        else
            Var = Saver.GetFloat(SaverVar);
        Tunes[SaverVar] = Var;
    }

    /// <summary>Declares a text tune with its default; the stored value wins after the first run.</summary>
    public static void TuneAdd(string SaverVar, string Var)
    {
        Declare(SaverVar, isString: true);
        if (!Saver.HasKey(SaverVar) || !RefreshedTunes)
            Saver.Set(SaverVar, Var);
        else
            Var = Saver.Get(SaverVar);
        TunesStrings[SaverVar] = Var;
    }

    private static void Declare(string name, bool isString)
    {
        TunesList.Add(name);
        TuningVariableIsString.Add(isString);
        ReceivedTuneVariable = true;
    }

    public static float Tune(string Name)
    {
        if (Tunes.TryGetValue(Name, out float value))
            return value;
        Log.Error("Tune key " + Name + " not present in Tunes dictionary");
        return 0f;
    }

    public static string TuneString(string Name)
    {
        if (TunesStrings.TryGetValue(Name, out var value))
            return value;
        Log.Error("Tune key " + Name + " not present in TunesStrings dictionary");
        return "";
    }

    /// <summary>Applies the server's values from <paramref name="UnusedAtStart"/> on, in declaration order.</summary>
    public static void ParseServerTunes(List<string> OriginalArray, int UnusedAtStart)
    {
        int start = Math.Clamp(UnusedAtStart, 0, OriginalArray.Count);
        int received = OriginalArray.Count - start;
        if (received == 0)
        {
            Log.Error("Game.InitializeTune() defined tune variables, but we didn't receive any back from server");
            return;
        }
        int declared = TunesList.Count;
        if (received >= declared)
        {
            for (int i = 0; i < received; i++)
            {
                string value = OriginalArray[start + i];
                if (i >= declared)
                {
                    Log.Warning("More server tunes than expected. Value: " + value);
                    continue;
                }
                string name = TunesList[i];
                if (TuningVariableIsString[i])
                {
                    TunesStrings[name] = value;
                    Saver.Set(name, value);
                }
                else if (Num.TryParseFloat(value, out float number))
                {
                    Tunes[name] = number;
                    Saver.Set(name, number);
                }
                else
                {
                    Log.Error("Tuning variable named " + name + " is a number according to Game.InitializeTune(), but the server variable couldn't be parsed");
                }
            }
        }
        if (received != declared)
            Log.Error("Game.InitializeTune() defined " + Num.Format(declared) + " tunes, but we received " + Num.Format(received) + " from server");
    }

    private static void ResetTuneStatics()
    {
        Tunes = new Dictionary<string, float>(StringComparer.Ordinal);
        TunesStrings = new Dictionary<string, string>(StringComparer.Ordinal);
        TunesList = new List<string>();
        TuningVariableIsString = new List<bool>();
        RefreshedTunes = false;
        ReceivedTuneVariable = false;
    }
}
