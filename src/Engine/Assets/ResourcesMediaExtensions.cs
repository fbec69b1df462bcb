using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>Picture and sound loading on <see cref="Resources"/>, next to its text and byte loading.</summary>
public static class ResourcesMediaExtensions
{
    extension(Resources)
    {
        /// <summary>The picture at a resource path ("Sprites/cell_red"), or null.</summary>
        public static Picture? LoadPicture(string path) => Pictures.Load(path);

        /// <summary>A whole-picture sprite at a resource path, or null.</summary>
        public static Sprite? LoadSprite(string path, float pixelsPerUnit = 100f, Vector2? pivot = null) => Pictures.LoadSprite(path, pixelsPerUnit, pivot);

        /// <summary>The sound at a resource path ("Sounds/pick" finds Sounds/pick.wav), or null.</summary>
        public static AudioClip? LoadSound(string path) => Sounds.Load(path);
    }
}
