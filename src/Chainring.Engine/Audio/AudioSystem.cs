using Chainring.Engine.Core;
using Raylib_cs;

namespace Chainring.Engine.Audio;

/// <summary>
/// The bridge from a runtime's <see cref="AudioMixer"/> to the sound device. The window host calls
/// <see cref="Initialise"/> once at start-up and <see cref="Update"/> once per frame after the runtime's frame.
/// One mixer feeds the device: the first one made for a windowed (non-headless) runtime. Every other mixer,
/// and every mixer when there is no device, keeps time with its runtime's unscaled clock and stays silent.
/// </summary>
public static class AudioSystem
{
    public const string SilentLine = "Audio: no sound device; sounds play silently.";
    /// <summary>Frames per device buffer: about 46 ms, so frame rates down to ~25 fps do not starve the stream.</summary>
    public const int BufferFrames = 2048;

    private static readonly object Gate = new();
    private static bool _weOpenedDevice;
    private static AudioStream _stream;
    private static AudioMixer? _deviceMixer;
    private static readonly float[] Buffer = new float[BufferFrames * 2];

    /// <summary>True when a sound device is open and the output stream plays.</summary>
    public static bool DeviceAvailable { get; private set; }

    /// <summary>
    /// Opens the sound device (unless the host already did) and the output stream. With
    /// <paramref name="tryDevice"/> false, or when no device can be opened, returns false and all audio runs silently.
    /// </summary>
    public static bool Initialise(bool tryDevice)
    {
        lock (Gate)
        {
            if (DeviceAvailable) return true;
            if (!tryDevice) return false;
            try
            {
                if (!Raylib.IsAudioDeviceReady())
                {
                    Raylib.InitAudioDevice();
                    if (!Raylib.IsAudioDeviceReady()) return false;
                    _weOpenedDevice = true;
                }
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                _stream = Raylib.LoadAudioStream(AudioMixer.DefaultSampleRate, 32, 2);
                if (!Raylib.IsAudioStreamValid(_stream))
                {
                    Log.Warning("Audio: the output stream could not be opened; sounds play silently.");
                    return false;
                }
                Raylib.PlayAudioStream(_stream);
                DeviceAvailable = true;
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warning("Audio: the native audio library is missing; sounds play silently.");
                return false;
            }
        }
    }

    /// <summary>Called when a runtime gets its mixer: the first windowed one takes the device.</summary>
    internal static void OfferDevice(Runtime runtime, AudioMixer mixer)
    {
        if (runtime.Headless) return;
        lock (Gate)
        {
            if (!DeviceAvailable || _deviceMixer != null) return;
            _deviceMixer = mixer;
            mixer.IsDeviceOutput = true;
            mixer.OutputDriven = true;
        }
    }

    /// <summary>
    /// Once per frame from the frame loop. Refills the device stream from the runtime's mixer when the device
    /// asks for more; without a device it only brings the mixer's clock up to date. <paramref name="dt"/> is the
    /// frame's unscaled delta; the mixer keeps its own clock (device or runtime), so a late or doubled call does
    /// not shift any sound.
    /// </summary>
    public static unsafe void Update(Runtime runtime, float dt)
    {
        var mixer = AudioMixer.For(runtime);
        if (!mixer.IsDeviceOutput)
        {
            OfferDevice(runtime, mixer);
            if (!mixer.IsDeviceOutput) { mixer.Sync(); return; }
        }
        // both halves of the stream buffer may be free after a long frame
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(Buffer);
            fixed (float* p = Buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    /// <summary>Closes the stream, and the device if it was opened here.</summary>
    public static void Shutdown()
    {
        lock (Gate)
        {
            if (_deviceMixer != null)
            {
                _deviceMixer.IsDeviceOutput = false;
                _deviceMixer.OutputDriven = false;
                _deviceMixer = null;
            }
            if (DeviceAvailable)
            {
                Raylib.StopAudioStream(_stream);
                Raylib.UnloadAudioStream(_stream);
                DeviceAvailable = false;
            }
            if (_weOpenedDevice)
            {
                Raylib.CloseAudioDevice();
                _weOpenedDevice = false;
            }
        }
    }
}
