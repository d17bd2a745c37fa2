using System.Text.Json;
using Brannock.Engine;
using Brannock.Game;
using Brannock.SaveProbe;

// Usage: Brannock.SaveProbe write|read <data directory>
//        Brannock.SaveProbe device <data directory> <platform identifier>
//        Brannock.SaveProbe churn <data directory>   (saves until killed, one line per step)
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Brannock.SaveProbe write|read|device|churn <data directory> [platform identifier]");
    return 2;
}

using var host = new HeadlessHost(dataDirectory: args[1]);
if (args[0] == "churn")
    return ChurnStates.Run(Console.Out);
using var output = new Utf8JsonWriter(Console.OpenStandardOutput(), new JsonWriterOptions { Indented = true });
output.WriteStartObject();
switch (args[0])
{
    case "write":
        // The backup holds the same values but names itself as the backup.
        foreach (var value in ProbeData.Values)
            ProbeData.Write(value);
        Saver.Set(ProbeData.SourceKey, "backup");
        Saver.Save(IsBackup: true);
        Saver.Set(ProbeData.SourceKey, "main");
        Saver.Save();
        output.WriteBoolean("saved", !Saver.needsSave());
        break;
    case "read":
        Saver.Open();
        output.WriteBoolean("open", Saver.isOpen());
        output.WriteStartObject("values");
        foreach (var value in ProbeData.Values)
            output.WriteString(value.Key, ProbeData.Read(value.Key, value.Kind));
        output.WriteEndObject();
        break;
    case "device" when args.Length >= 3:
        host.Device.UniqueIdentifier = args[2];
        new SceneObject("Boot").AddComponent<Settings>();
        host.SetFocus(false);
        output.WriteString("deviceId", Settings.DeviceID);
        break;
    default:
        Console.Error.WriteLine("unknown command " + args[0]);
        return 2;
}
output.WriteEndObject();
output.Flush();
return 0;
