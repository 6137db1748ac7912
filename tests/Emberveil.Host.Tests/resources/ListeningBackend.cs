/*
 * Wraps a headless backend and forwards drawing, rendering and frame calls to it, replacing only
 * the audio output. Code that plays a clip gets a silent voice back, while the clip name and
 * volume go into a list that tests can read in call order.
 */
using Emberveil.Engine;

namespace Emberveil.Host.Tests.Resources;

/// <summary>The headless backend with a sound device that remembers what it was asked to play.</summary>
internal sealed class ListeningBackend : IDisplayBackend, IAudioProvider
{
    readonly HeadlessBackend _inner = new();

    public ListeningOutput Output { get; } = new();
    public IAudioOutput Audio => Output;

    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public IDrawing2D Drawing => _inner.Drawing;
    public IRenderer3D Renderer3D => _inner.Renderer3D;
    public void Open(string title, int width, int height) => _inner.Open(title, width, height);
    public void BeginFrame() => _inner.BeginFrame();
    public void Render(Action guiPass) => _inner.Render(guiPass);
    public void Dispose() => _inner.Dispose();

    internal sealed class ListeningOutput : IAudioOutput
    {
        public List<(string Clip, float Volume)> Played { get; } = new();
        /// <summary>
        /// Reports a working device even though nothing is heard, so callers that check this flag
        /// do not treat the output as silent.
        /// </summary>
        public bool IsSilent => false;

        public IAudioVoice Play(AudioClip clip, bool loop, float volume)
        {
            Played.Add((clip.Name, volume));
            return new SilentVoice(0.1, loop, volume);
        }

        public void Update() { }
        /// <summary>
        /// Stopping leaves the recorded list untouched, so earlier plays can still be checked.
        /// </summary>
        public void StopAll() { }
    }
}
