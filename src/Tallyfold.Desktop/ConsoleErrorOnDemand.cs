using System.Text;

namespace Tallyfold.Desktop;

/// <summary>
/// Standard error, opened at its first write: setting the console up costs the start-up several
/// milliseconds, and a run that goes well never writes there.
/// </summary>
internal sealed class ConsoleErrorOnDemand : TextWriter
{
    public override Encoding Encoding => Console.Error.Encoding;
    public override IFormatProvider FormatProvider => Console.Error.FormatProvider;
    public override string NewLine { get => Console.Error.NewLine; set => Console.Error.NewLine = value; }
    public override void Write(char value) => Console.Error.Write(value);
    public override void Write(char[] buffer, int index, int count) => Console.Error.Write(buffer, index, count);
    public override void Write(string value) => Console.Error.Write(value);
    public override void WriteLine(string value) => Console.Error.WriteLine(value);
    public override void WriteLine() => Console.Error.WriteLine();
    public override void Flush() => Console.Error.Flush();
}
