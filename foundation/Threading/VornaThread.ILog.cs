namespace Kelvo.Vorna.SDK;

public abstract partial class VornaThread
{
    /// <summary>A log sink: each call takes one complete line; the sink decides where it goes.</summary>
    /// <remarks>Implementations accept calls from any thread.</remarks>
    public interface ILog
    {
        /// <summary>Writes an information line.</summary>
        void Info(string text);

        /// <summary>Writes a warning line.</summary>
        void Warning(string text);

        /// <summary>Writes an error line.</summary>
        void Error(string text);
    }
}
