using System.Text;

namespace Shoal.Host.Content;

/// <summary>
/// Turns the decompressed content of a package into entries as it arrives, piece by piece: the
/// version byte, then zero-terminated UTF-8 names and texts. A string that straddles two pieces
/// is collected in a scratch buffer of this parse's own, so parses never share state and any
/// number may run at once. Only whole entries reach <see cref="Entries"/>.
/// </summary>
internal sealed class PackageContentParser
{
    private readonly MemoryStream _scratch = new(4096);
    private bool _versionRead;
    private bool _inString;
    private string? _pendingName;

    /// <summary>The entries completed so far; a later entry of the same name replaces the text.</summary>
    public Dictionary<string, string> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>Takes the next piece of content; fails on a version other than the supported one.</summary>
    public void Consume(ReadOnlySpan<byte> data)
    {
        if (!_versionRead && !data.IsEmpty)
        {
            var version = data[0];
            if (version != PackageFileParser.FormatVersion)
            {
                throw new InvalidDataException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "无法识别的pkg版本号({0})", version));
            }

            _versionRead = true;
            data = data[1..];
        }

        while (!data.IsEmpty)
        {
            var zero = data.IndexOf((byte)0);
            if (zero < 0)
            {
                _scratch.Write(data);
                _inString = true;
                return;
            }

            string text;
            if (_scratch.Length == 0)
            {
                text = Encoding.UTF8.GetString(data[..zero]);
            }
            else
            {
                _scratch.Write(data[..zero]);
                text = Encoding.UTF8.GetString(_scratch.GetBuffer(), 0, (int)_scratch.Length);
                _scratch.SetLength(0);
            }

            _inString = false;
            data = data[(zero + 1)..];
            if (_pendingName is null)
            {
                _pendingName = text;
            }
            else
            {
                Entries[_pendingName] = text;
                _pendingName = null;
            }
        }
    }

    /// <summary>The content has ended: fails when it ended before the version byte or inside an entry.</summary>
    public void Finish()
    {
        if (!_versionRead || _inString || _pendingName is not null)
        {
            throw new EndOfStreamException();
        }
    }
}
