using System.Buffers;
using System.Security.Cryptography;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation;
using Brimlo.Foundation.L10n;

namespace Brimlo.Replay;

/// <summary>
/// A recorded replay and its container: the header the game writes, one zstd frame of the payload, a 4-byte
/// footer the game writes, and a 32-byte HMAC-SHA256 trailer over everything before it.
/// A full load checks the trailer before anything past the header is decompressed or handed to the hooks;
/// a header-only load reads the header alone and checks nothing.
/// </summary>
public partial class BaseReplay
{
    public enum Error
    {
        None = 0,
        WrongVersion = 1,
        OlderVersion = 2,
        NewerVersion = 3,
        RulesHashError = 4,
        Unknown = 5,
    }

    public const int FooterSize = 4;
    public const int TrailerSize = 32;

    /// <summary>
    /// The largest container accepted for loading: 64 MiB. With the decompressed cap of
    /// <see cref="KelmorCompression.MaxDecompressedSize"/> this bounds what a hostile file can make a load read.
    /// </summary>
    public const int MaxContainerSize = 64 << 20;

    /// <summary>The cap in force: <see cref="MaxContainerSize"/>; tests lower it.</summary>
    internal static int ContainerLimit = MaxContainerSize;

    /// <summary>Where handled errors go; crash reporting, not fatal. Tests put their own sink here.</summary>
    internal static Action<Exception> ExceptionSink = static e => Analytics.LogException(e, false);

    /// <summary>The last load error; set to <see cref="Error.None"/> at the start of every load, otherwise by the game's hooks.</summary>
    protected Error lastError;

    public bool IsHeaderOnly { get; private set; }

    /// <summary>Flags for the game's own use; the framework neither sets nor reads them.</summary>
    public bool WasDownloaded, WasSubmitted;

    protected virtual void SaveHeader(Stream outStream) { }

    /// <summary>Writes the footer, which must be exactly 4 bytes.</summary>
    protected virtual void SaveFooter(Stream outStream) { }

    /// <summary>Writes the payload into an in-memory stream whose bytes are then compressed.</summary>
    protected virtual void SaveData(Stream outStream) { }

    /// <summary>Reads exactly the header's bytes and gives the container's version.</summary>
    protected virtual bool LoadHeader(BinaryReader reader, out ushort versionMajor, out ushort versionMinor)
    {
        versionMajor = 0;
        versionMinor = 0;
        return false;
    }

    protected virtual bool LoadFooter(BinaryReader reader, ushort versionMajor, ushort versionMinor) => false;

    protected virtual bool LoadData(BinaryReader reader, ushort versionMajor, ushort versionMinor) => false;

    public Error GetError() => lastError;

    /// <summary>The translated text of "onlinereplays." and the error's name; a missing key shows the key.</summary>
    public string GetErrorMsg()
    {
        string key = "onlinereplays." + lastError;
        return Translation.Get(key) ?? key;
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Writes the container at the stream's position and leaves the stream after the trailer.</summary>
    public void SaveDataToStream(Stream outStream)
    {
        if (outStream == null || !outStream.CanWrite || !outStream.CanRead || !outStream.CanSeek) throw new Exception();
        long start = outStream.Position;
        SaveHeader(outStream);
        using (var payload = new MemoryStream())
        {
            SaveData(payload);
            // What a load would refuse is not written: a replay too large to load again fails its save.
            if (payload.Length > KelmorCompression.DecompressedLimit)
                throw new InvalidOperationException($"The replay payload of {payload.Length} bytes is larger than the {KelmorCompression.DecompressedLimit} a load accepts.");
            var frame = KelmorCompression.Compress(payload.GetBuffer(), 0, checked((int)payload.Length))
                ?? throw new InvalidOperationException("The replay payload could not be compressed.");
            long size = outStream.Position - start + frame.Length + FooterSize + TrailerSize;
            if (size > ContainerLimit)
                throw new InvalidOperationException($"The replay container of {size} bytes is larger than the {ContainerLimit} a load accepts.");
            outStream.Write(frame);
        }
        long footerAt = outStream.Position;
        SaveFooter(outStream);
        long end = outStream.Position;
        if (end - footerAt != FooterSize)
            throw new InvalidOperationException($"The replay footer must be {FooterSize} bytes; {end - footerAt} were written.");

        outStream.Position = start;
        byte[] digest = Hash(outStream, end - start);
        outStream.Position = end;
        outStream.Write(digest);
    }

    /// <summary>The container's bytes, or null when the save failed (the failure goes to crash reporting).</summary>
    public byte[]? SaveDataToMemory()
    {
        try
        {
            using var stream = new MemoryStream();
            SaveDataToStream(stream);
            return stream.ToArray();
        }
        catch (Exception e)
        {
            Report(e);
            return null;
        }
    }

    /// <summary>
    /// Writes the container to a file. It is built in memory and moved into place whole, so a failed save
    /// leaves any previous file as it was.
    /// </summary>
    public bool SaveDataToPath(string filePath)
    {
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(filePath);
            using var stream = new MemoryStream();
            SaveDataToStream(stream);
            AtomicFile.WriteAllBytes(filePath, new ReadOnlySpan<byte>(stream.GetBuffer(), 0, (int)stream.Length));
            return true;
        }
        catch (Exception e)
        {
            Report(e);
            return false;
        }
    }

    // ---------------------------------------------------------------- loading

    /// <summary>False at once, without a report, when no file exists at the path.</summary>
    public bool LoadDataFromPath(string filePath, bool loadHeaderOnly)
    {
        StartLoad(loadHeaderOnly);
        try
        {
            if (!File.Exists(filePath)) return false;
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return LoadData(stream, loadHeaderOnly);
        }
        catch (Exception e)
        {
            Report(e);
            return false;
        }
    }

    /// <summary>Loads a byte array that holds exactly one container.</summary>
    public bool LoadDataFromMemory(byte[]? buffer, bool loadHeaderOnly)
    {
        StartLoad(loadHeaderOnly);
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            using var stream = new MemoryStream(buffer, 0, buffer.Length, writable: false, publiclyVisible: true);
            return LoadData(stream, loadHeaderOnly);
        }
        catch (Exception e)
        {
            Report(e);
            return false;
        }
    }

    /// <summary>Loads the raw bytes of the packaged resource at the path; a missing resource is a reported failure.</summary>
    public bool LoadDataFromResources(string filePath, bool loadHeaderOnly)
    {
        StartLoad(loadHeaderOnly);
        byte[]? bytes;
        try
        {
            bytes = Resources.LoadBytes(filePath) ?? throw new FileNotFoundException($"No packaged replay at \"{filePath}\".");
        }
        catch (Exception e)
        {
            Report(e);
            return false;
        }
        return LoadDataFromMemory(bytes, loadHeaderOnly);
    }

    // A full load that fails, for whatever reason, leaves no header-only replay behind.
    private void StartLoad(bool loadHeaderOnly)
    {
        if (!loadHeaderOnly) IsHeaderOnly = false;
    }

    private bool LoadData(Stream input, bool loadHeaderOnly)
    {
        lastError = Error.None;
        if (loadHeaderOnly)
        {
            using var headerReader = new BinaryReader(input, System.Text.Encoding.UTF8, leaveOpen: true);
            if (!LoadHeader(headerReader, out _, out _)) return false;
            IsHeaderOnly = true;
            return true;
        }

        long length = input.Length;
        if (length < FooterSize + TrailerSize)
            throw new InvalidDataException($"A replay container of {length} bytes is too short.");
        if (length > ContainerLimit)
            throw new InvalidDataException($"A replay container of {length} bytes is larger than the {ContainerLimit} accepted.");
        // An in-memory container is read where it lies; any other is read whole into a pooled buffer first.
        if (input is MemoryStream memory && memory.TryGetBuffer(out var whole) && whole.Offset == 0)
            return LoadContainer(memory, whole.AsSpan(0, (int)length));
        byte[] rented = ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            input.Position = 0;
            input.ReadExactly(rented, 0, (int)length);
            using var copy = new MemoryStream(rented, 0, (int)length, writable: false, publiclyVisible: true);
            return LoadContainer(copy, rented.AsSpan(0, (int)length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>A full load of a container held in memory, the stream over exactly its bytes.</summary>
    private bool LoadContainer(MemoryStream input, ReadOnlySpan<byte> container)
    {
        // The trailer first: nothing past the header is decompressed or handed on unless it matches.
        if (!TrailerMatches(container)) return false;
        input.Position = 0;
        using var reader = new BinaryReader(input, System.Text.Encoding.UTF8, leaveOpen: true);
        if (!LoadHeader(reader, out ushort major, out ushort minor)) return false;

        int payloadStart = (int)input.Position;
        int payloadEnd = container.Length - FooterSize - TrailerSize;
        if (payloadStart > payloadEnd)
            throw new InvalidDataException("The replay container ends inside its header.");
        // The payload goes to this thread's kept buffer, and the streams' records are decoded where they lie in it.
        var buffer = KelmorCompression.DecompressShared(container[payloadStart..payloadEnd], out int size);
        using (var payload = new MemoryStream(buffer, 0, size, writable: false, publiclyVisible: true))
        using (var payloadReader = new BinaryReader(payload))
        {
            if (!LoadData(payloadReader, major, minor)) return false;
        }

        input.Position = payloadEnd;
        return LoadFooter(reader, major, minor);
    }

    /// <summary>Whether the container's last 32 bytes are the HMAC of everything before them, under the replay key.</summary>
    internal static bool TrailerMatches(ReadOnlySpan<byte> container)
    {
        if (container.Length < TrailerSize) return false;
        byte[] key = GetCryptoKey();
        Span<byte> digest = stackalloc byte[TrailerSize];
        try
        {
            HMACSHA256.HashData(key, container[..^TrailerSize], digest);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
        return CryptographicOperations.FixedTimeEquals(digest, container[^TrailerSize..]);
    }

    private static byte[] Hash(Stream stream, long count)
    {
        byte[] key = GetCryptoKey();
        byte[] buffer = new byte[(int)Math.Min(count, 81920) + 1];
        try
        {
            using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
            while (count > 0)
            {
                int read = stream.Read(buffer, 0, (int)Math.Min(count, buffer.Length));
                if (read <= 0) throw new EndOfStreamException("The replay container ended early.");
                hmac.AppendData(buffer, 0, read);
                count -= read;
            }
            return hmac.GetHashAndReset();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static void Report(Exception e)
    {
        try
        {
            ExceptionSink(e);
        }
        catch (Exception)
        {
            // Reporting must never turn a handled failure into a new one.
        }
    }
}
