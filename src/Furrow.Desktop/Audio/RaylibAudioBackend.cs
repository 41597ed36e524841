using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Furrow.Desktop.Audio;

/// <summary>
/// Sound through the audio device: one raylib audio stream whose callback pulls the mixed output of
/// <see cref="MixingAudioBackend"/> on the device's thread. No clip is uploaded to the device.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : MixingAudioBackend, IDisposable
{
    private const int Rate = 44100;

    // The device calls back without a context pointer: the one open backend is found here.
    private static RaylibAudioBackend? _open;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioBackend() : base(Rate) { }

    /// <summary>Opens the audio device; null when there is none (the caller falls back to silence).</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        var backend = new RaylibAudioBackend();
        backend._stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(backend._stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        _open = backend;
        Raylib.SetAudioStreamCallback(backend._stream, &Pull);
        Raylib.PlayAudioStream(backend._stream);
        return backend;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (_open is { } backend) backend.Mix(output);
            else output.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape into the device thread; a failed mix is a moment of silence.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _open = null;
        Raylib.CloseAudioDevice();
    }
}
