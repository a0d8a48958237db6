namespace Quillmar.Platform.StandIns;

/// <summary>How a stand-in answers a call, so every failure of the real service can be played on the desktop.</summary>
public enum StandInFailure
{
    /// <summary>Answers as the service would after the latency.</summary>
    None = 0,

    /// <summary>Answers after the latency with the service's unsuccessful answer.</summary>
    Fail = 1,

    /// <summary>The call fails with a <see cref="StandInException"/> after the latency.</summary>
    Throw = 2,

    /// <summary>Answers as usual, but only after the latency plus <see cref="StandInBehaviour.LateSeconds"/>.</summary>
    Late = 3,

    /// <summary>Never answers.</summary>
    Never = 4,
}

/// <summary>The latency and failure of one stand-in service, a section of the stand-ins' settings file.</summary>
public class StandInBehaviour
{
    /// <summary>
    /// Seconds of real time before an answer that makes a round trip to the service: none by default, as the
    /// stand-in is on this machine (<see cref="SimulatedLatency"/> turns a real service's on).
    /// </summary>
    public double LatencySeconds { get; set; }

    /// <summary>Seconds of real time before an answer the real service gives on the device (a check, a start); none by default.</summary>
    public double LocalLatencySeconds { get; set; }

    public StandInFailure Failure { get; set; } = StandInFailure.None;

    /// <summary>The extra seconds of a late answer; longer than any caller's limit by default.</summary>
    public double LateSeconds { get; set; } = 60;

    /// <summary>Each call is logged with its time ("Stand-in … took N ms"), for a start-up's timeline.</summary>
    public bool LogCalls { get; set; }
}

/// <summary>The behaviour of a stand-in that keeps its data in a file.</summary>
public abstract class StandInFileBehaviour : StandInBehaviour
{
    protected StandInFileBehaviour(string file)
    {
        File = file;
    }

    /// <summary>A file name in the stand-ins' folder, or a full path the user chose (see <see cref="StandInSettingsFile.DataFile"/>).</summary>
    public string File { get; set; }
}

/// <summary>A stand-in call set to throw.</summary>
public sealed class StandInException : Exception
{
    public StandInException()
    {
    }

    public StandInException(string message)
        : base(message)
    {
    }

    public StandInException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
