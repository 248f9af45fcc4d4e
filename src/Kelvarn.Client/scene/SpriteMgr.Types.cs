/*
 * Defines the record the streamer keeps for each scene object, joining its config entry and path
 * to the live object, and the fade direction that selects which callback ends a fade.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Game;

public sealed partial class SpriteMgr
{
    public enum DitherFadeType
    {
        FadeIn = 0,
        FadeOut = 1,
    }

    /// <summary>The older streamer's state of one scene object.</summary>
    public sealed class SceneGOInfoExt
    {
        public SceneGoInfo info;
        public string goPath;
        public QualityType quality;
        public ChunkRect chunkRect;
        /// <summary>
        /// Null until the object is loaded, and again after it is destroyed; an unloaded object
        /// that is only hidden stays here.
        /// </summary>
        public GameObject? go;
        public readonly List<Material> materials = new();
        public readonly List<Renderer> renderers = new();
        /// <summary>
        /// Set by LoadChunk and cleared by UnloadChunk, so an object is not queued again meanwhile.
        /// </summary>
        public bool loadedOrInLoadList;
        public bool useCameraDepth;

        public SceneGOInfoExt(SceneGoInfo info, string goPath, QualityType quality, ChunkRect chunkRect)
        {
            this.info = info;
            this.goPath = goPath;
            this.quality = quality;
            this.chunkRect = chunkRect;
        }
    }
}
