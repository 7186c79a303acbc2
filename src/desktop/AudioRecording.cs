using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>--record-audio FILE.wav: hears the run into a WAV file (and a cue sheet beside it), written when the run ends.</summary>
internal sealed class AudioRecording : IDisposable
{
    private readonly string _path;
    private readonly AudioRecorder _recorder;

    private AudioRecording(string path, AudioRecorder recorder)
    {
        _path = path;
        _recorder = recorder;
    }

    /// <summary>Starts recording in <paramref name="engine"/> when asked for; null otherwise.</summary>
    public static AudioRecording? Attach(Engine engine, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var recorder = new AudioRecorder();
        engine.GetSystem<AudioSystem>().Recorder = recorder;
        return new AudioRecording(path, recorder);
    }

    public static AudioRecorder? NewRecorder(string? path) => string.IsNullOrEmpty(path) ? null : new AudioRecorder();

    /// <summary>Writes a recorder's track to <paramref name="path"/>, saying so in the log (or why not).</summary>
    public static void Save(AudioRecorder recorder, string path)
    {
        try
        {
            recorder.Save(path);
            Log.Info($"Audio recorded to {Path.GetFullPath(path)} ({recorder.Seconds:0.0} s, {recorder.Cues.Count} cues).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't write the audio recording to '{path}': {ex.Message}");
        }
    }

    public void Dispose() => Save(_recorder, _path);
}
