namespace Brimlo.Missions;

/// <summary>A stored mission record is cut short, of an unknown version or otherwise malformed.</summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException(string message) : base(message) { }
}
