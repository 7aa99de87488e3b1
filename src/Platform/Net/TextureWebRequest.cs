using StbImageSharp;

namespace Brimvale.Platform;

/// <summary>
/// The engine's picture download: a GET with its own headers (no cookie container; a sign-in travels only in a
/// "Cookie" header set by the caller), polled for <see cref="IsDone"/> once per frame. The picture is decoded
/// into a texture on first access of <see cref="Texture"/>, on the thread that reads it.
/// </summary>
public sealed class TextureWebRequest : IDisposable
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private Task? _task;
    private byte[]? _data;
    private Texture2D? _texture;
    private volatile bool _isDone;

    public TextureWebRequest(string url) => Url = url;

    public string Url { get; }
    public int TimeoutMilliseconds { get; set; } = NetRequest.DefaultTimeoutMilliseconds;
    public bool IsDone => _isDone;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }

    public TextureWebRequest SetRequestHeader(string name, string value)
    {
        _headers[name] = value;
        return this;
    }

    public string? GetRequestHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    public TextureWebRequest Send()
    {
        _task ??= Jobs.Run(Run);
        return this;
    }

    private async Task Run()
    {
        try
        {
            var request = NetRequest.Create(Url);
            request.TimeoutMilliseconds = TimeoutMilliseconds;
            foreach (var (name, value) in _headers) request.SetHeader(name, value);
            using var response = await request.GetResponseAsync().ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            using var buffer = new MemoryStream();
            await response.GetResponseStream().CopyToAsync(buffer).ConfigureAwait(false);
            _data = buffer.ToArray();
            Result = WebRequestResult.Success;
        }
        catch (NetRequestException ex)
        {
            if (ex.Response != null) ResponseCode = (int)ex.Response.StatusCode;
            Result = ex.Kind == NetFailureKind.ProtocolError ? WebRequestResult.ProtocolError : WebRequestResult.ConnectionError;
            Error = ex.Message;
            ex.Response?.Dispose();
        }
        catch (Exception ex)
        {
            Result = WebRequestResult.ConnectionError;
            Error = ex.Message;
        }
        finally
        {
            _isDone = true;
        }
    }

    /// <summary>The downloaded bytes, once done with success.</summary>
    public byte[]? Data => _isDone ? _data : null;

    /// <summary>The decoded picture; none while running, after a failure, or when the bytes are no picture.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (!_isDone || _data == null) return null;
            if (_texture != null) return _texture;
            try
            {
                var image = ImageResult.FromMemory(_data, ColorComponents.RedGreenBlueAlpha);
                var texture = new Texture2D(image.Width, image.Height);
                texture.LoadRgbaTopDown(image.Width, image.Height, image.Data);
                _texture = texture;
            }
            catch (Exception ex)
            {
                Result = WebRequestResult.DataProcessingError;
                Error = ex.Message;
                _data = null;
            }
            return _texture;
        }
    }

    public void Dispose() { }
}
