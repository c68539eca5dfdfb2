using Gloam.Engine.Audio;
using Raylib_cs;

namespace Gloam.Engine.Raylib.Audio;

/// <summary>
/// The sound card through a raylib audio stream: two sub-buffers of <see cref="BufferFrames"/> frames, refilled
/// from the main thread whenever one has been played. 3072 frames (64 ms) per sub-buffer keeps 64-128 ms
/// queued, so a frame can take up to 64 ms (15 fps) before the device runs dry.
/// Without a sound card IsReady stays false and the engine runs silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int BufferFrames = 3072;
    private AudioStream _stream;
    private readonly bool _ownsDevice;
    private bool _ready;

    public RaylibAudioOutput(int sampleRate = AudioSystem.SampleRate)
    {
        SampleRate = sampleRate;
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            NativeChatter.Quietly(Raylib_cs.Raylib.InitAudioDevice);
            _ownsDevice = true;
        }
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) return;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream)) return;
        Raylib_cs.Raylib.PlayAudioStream(_stream);
        _ready = true;
    }

    public bool IsReady => _ready;
    public int SampleRate { get; }

    // raylib takes a whole sub-buffer at a time: anything shorter is padded with silence
    public int FramesWanted => _ready && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_ready || interleavedStereo.IsEmpty) return;
        fixed (float* p = interleavedStereo)
            Raylib_cs.Raylib.UpdateAudioStream(_stream, p, interleavedStereo.Length / 2);
    }

    public void Dispose()
    {
        if (_ready)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _ready = false;
        }
        if (_ownsDevice && Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
    }
}
