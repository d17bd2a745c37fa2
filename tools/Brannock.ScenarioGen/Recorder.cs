using System.Globalization;
using System.Numerics;
using System.Text;
using Brannock.Engine;

namespace Brannock.ScenarioGen;

/// <summary>
/// Feeds touches to a headless host and writes each one down as a scenario step at the frame it was
/// applied. A position is kept as the screen fraction the file will hold and fed back from it, so a replay
/// of the file presses exactly the same pixels.
/// </summary>
public sealed class Recorder
{
    private readonly HeadlessHost host;
    private readonly StringBuilder steps = new();

    public Recorder(HeadlessHost host) => this.host = host;

    public void Note(string text) => steps.Append("  // ").Append(text).Append('\n');

    public Vector2 Down(Vector2 at, int finger) => Touch("touchDown", at, finger);

    public Vector2 Move(Vector2 at, int finger) => Touch("touchMove", at, finger);

    public void Up(int finger)
    {
        Line($"{{\"frame\": {Time.FrameCount}, \"action\": \"touchUp\"{FingerField(finger)}}}");
        host.TouchUp(finger);
    }

    /// <summary>Down, held for three frames, up.</summary>
    public void Tap(Vector2 at, int finger)
    {
        Down(at, finger);
        Frames(3);
        Up(finger);
        Frames(1);
    }

    public void Quit() => Line($"{{\"frame\": {Time.FrameCount}, \"action\": \"quit\"}}");

    public void Frame() => host.RunFrame();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            host.RunFrame();
    }

    public string Json()
    {
        string body = steps.ToString().TrimEnd('\n');
        // The last step carries no comma.
        if (body.EndsWith(','))
            body = body[..^1];
        return "{ \"screen\": \"1280x720\", \"language\": \"English\", \"steps\": [\n" + body + "\n] }\n";
    }

    private Vector2 Touch(string action, Vector2 at, int finger)
    {
        float fx = at.X / Screen.Width;
        float fy = at.Y / Screen.Height;
        // The replay reads the fraction back as a double and narrows it, then scales by the screen.
        float rx = (float)double.Parse(fx.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        float ry = (float)double.Parse(fy.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var p = new Vector2(rx * Screen.Width, ry * Screen.Height);
        Line($"{{\"frame\": {Time.FrameCount}, \"action\": \"{action}\", \"x\": {F(rx)}, \"y\": {F(ry)}{FingerField(finger)}}}");
        if (action == "touchDown")
            host.TouchDown(p, finger);
        else
            host.TouchMove(p, finger);
        return p;
    }

    private void Line(string step) => steps.Append("  ").Append(step).Append(",\n");

    private static string FingerField(int finger) => finger == 0 ? "" : $", \"finger\": {finger}";

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
