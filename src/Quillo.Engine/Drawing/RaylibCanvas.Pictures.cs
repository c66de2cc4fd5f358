using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quillo.Engine.Drawing;

/// <summary>
/// Sprites that look the same frame after frame are drawn once into a texture of their own and from then
/// on as one quad: a platform is four rounded slabs, about a hundred small triangles, and a software
/// rasteriser pays for every one of them each frame; an outlined label is its text five times over. A
/// picture is known by the sum of what it asks to draw (at its tint and scale), so one that changes (a
/// flame, a squash, a new score) is simply drawn as before until it holds still again. Its texture holds it as drawn over nothing with premultiplied colour, which laid
/// over the frame gives what drawing its parts one over the other gives.
/// </summary>
public sealed partial class RaylibCanvas
{
    // Kept textures; the least recently drawn go first past this.
    private const int MostPictures = 96;

    // Frames a picture is seen in, drawn as it is, before it is kept.
    private const int FramesBeforeKeeping = 6;

    // New textures a frame may make, so a screen full of new pictures does not stall one frame.
    private const int BakesPerFrame = 8;

    // The largest texture side worth keeping; a bigger picture is drawn as it is.
    private const int LargestSide = 512;

    // Room round the picture for edges that the rasteriser widens to a whole pixel.
    private const int Pad = 2;

    // GL blend factors for painting into a picture's texture with premultiplied colour.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<PictureKey, Picture> _pictures = [];
    private readonly Dictionary<PictureKey, (long Frame, int Frames)> _seen = [];
    private PictureBounds? _bounds;
    private FrameSignature? _summer;
    private long _frame;
    private int _bakedThisFrame;
    private bool _baking;
    private bool _shapesOnly;
    private int _spriteDepth;
    private bool _premultiplied;

    private readonly record struct PictureKey(ulong Sum, float ScaleX, float ScaleY);

    private sealed class Picture(Texture2D? texture, Vector2 offset)
    {
        /// <summary>Null for a picture that cannot be kept (text in it, too large, nothing drawn).</summary>
        public Texture2D? Texture { get; } = texture;

        /// <summary>The texture's top-left corner from where the picture's origin lands, in pixels.</summary>
        public Vector2 Offset { get; } = offset;

        public long LastDrawn { get; set; }
    }

    private int _kept;

    /// <summary>How many pictures are kept as textures now (read from any thread).</summary>
    public int KeptPictures => Volatile.Read(ref _kept);

    public void DrawSprite(Sprite sprite, Vector2 at, float rotationDegrees, float scale, Color tint, float time) =>
        DrawSprite(sprite, at, rotationDegrees, new Vector2(scale), tint, time);

    public void DrawSprite(Sprite sprite, Vector2 at, float rotationDegrees, Vector2 scale, Color tint, float time)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Matrix3x2 pose = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(at) * _current;
        // Only a picture of its own, square on the pixel grid, is kept: a turned one is drawn as it is, and
        // one drawn inside another is part of that one's picture.
        bool square = _spriteDepth == 0 && PixelDensity == 1f && pose.M12 == 0f && pose.M21 == 0f;
        if (square)
        {
            // On a whole pixel whether kept or not, as a kept one must be: a picture looks the same both ways,
            // and no edge of it moves by a pixel when it starts or stops being kept.
            pose.M31 = MathF.Round(pose.M31);
            pose.M32 = MathF.Round(pose.M32);
            if (!_shapesOnly && TryDrawKept(sprite, tint, time, pose))
            {
                return;
            }
        }
        _transforms.Push(_current);
        _current = pose;
        _spriteDepth++;
        try
        {
            sprite.Draw(this, tint, time);
        }
        finally
        {
            _spriteDepth--;
            PopTransform();
        }
    }

    /// <summary>Lets go of every kept picture's texture (before the window closes).</summary>
    public void ReleasePictures()
    {
        foreach (Picture picture in _pictures.Values)
        {
            if (picture.Texture is Texture2D texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        _pictures.Clear();
        Volatile.Write(ref _kept, 0);
        _seen.Clear();
    }

    private bool TryDrawKept(Sprite sprite, Color tint, float time, Matrix3x2 pose)
    {
        _summer ??= new FrameSignature(this, ScreenSize);
        _summer.Start();
        sprite.Draw(_summer, tint, time);
        var key = new PictureKey(_summer.Value, pose.M11, pose.M22);
        if (!_pictures.TryGetValue(key, out Picture? picture))
        {
            // Kept once seen in a few frames: most pictures that change (a flame, a score while climbing)
            // change every frame or every few, and are not worth a texture each.
            _seen.TryGetValue(key, out (long Frame, int Frames) seen);
            if (seen.Frame != _frame)
            {
                seen = (_frame, seen.Frames + 1);
            }
            if (seen.Frames < FramesBeforeKeeping || _bakedThisFrame >= BakesPerFrame || !MakeRoom())
            {
                if (_seen.Count > 4096)
                {
                    _seen.Clear();
                }
                _seen[key] = seen;
                return false;
            }
            _seen.Remove(key);
            picture = Bake(sprite, tint, time, pose);
            _pictures[key] = picture;
            _bakedThisFrame++;
        }
        picture.LastDrawn = _frame;
        if (picture.Texture is not Texture2D texture)
        {
            return false;
        }
        Ready(premultiplied: true);
        // The picture was drawn with its origin on a whole pixel: laid on one, it is exactly as drawn.
        var at = new Vector2(MathF.Round(pose.M31), MathF.Round(pose.M32)) + picture.Offset;
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), at, RlColor.White);
        return true;
    }

    private Picture Bake(Sprite sprite, Color tint, float time, Matrix3x2 pose)
    {
        _bounds ??= new PictureBounds(this);
        _bounds.Start();
        sprite.Draw(_bounds, tint, time);
        if (!_bounds.Any || _bounds.Unfit)
        {
            return new Picture(null, default);
        }
        // The picture's box in pixels, from where its origin lands.
        var linear = new Matrix3x2(pose.M11, 0f, 0f, pose.M22, 0f, 0f);
        Vector2 a = Vector2.Transform(_bounds.Min, linear), b = Vector2.Transform(_bounds.Max, linear);
        // Even corners: a half pixel then rounds to the same side in the texture as on screen (to even).
        float left = Even(MathF.Floor(MathF.Min(a.X, b.X)) - Pad), top = Even(MathF.Floor(MathF.Min(a.Y, b.Y)) - Pad);
        int width = (int)(MathF.Ceiling(MathF.Max(a.X, b.X)) + Pad - left), height = (int)(MathF.Ceiling(MathF.Max(a.Y, b.Y)) + Pad - top);
        if (width > LargestSide || height > LargestSide)
        {
            return new Picture(null, default);
        }

        Settle();
        Rlgl.DrawRenderBatchActive();
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        Matrix3x2 current = _current;
        _baking = true;
        Raylib.BeginTextureMode(target);
        try
        {
            Rlgl.DisableScissorTest();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // Colour over colour as usual; coverage adds up the same way, so the texture holds premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            _current = linear * Matrix3x2.CreateTranslation(-left, -top);
            _spriteDepth++;
            sprite.Draw(this, tint, time);
        }
        finally
        {
            _spriteDepth--;
            Raylib.EndTextureMode();
            _baking = false;
            _current = current;
            Rlgl.SetBlendMode(BlendMode.Alpha);
            _premultiplied = false;
            RestoreClip();
        }
        // Kept as a plain texture: the software rasteriser finishes all it has queued whenever a frame
        // samples a texture that was drawn into, which would cost every frame a second pass over its tiles.
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        Interlocked.Increment(ref _kept);
        return new Picture(texture, new Vector2(left, top));
    }

    private static float Even(float whole) => whole - (((int)whole % 2) + 2) % 2;

    /// <summary>
    /// Frees a place for one more picture if the store is full, letting go of the least recently drawn;
    /// false when every kept picture was drawn in this frame. Those stay: a texture let go of while the
    /// frame still draws it (a draw of it may wait in the batch, or come right after it is made) is
    /// sampled as an empty texture, a solid black box on screen.
    /// </summary>
    private bool MakeRoom()
    {
        while (_pictures.Count >= MostPictures)
        {
            PictureKey oldestKey = default;
            Picture? oldest = null;
            foreach ((PictureKey key, Picture picture) in _pictures)
            {
                if (oldest == null || picture.LastDrawn < oldest.LastDrawn)
                {
                    (oldestKey, oldest) = (key, picture);
                }
            }
            if (oldest!.LastDrawn >= _frame)
            {
                return false;
            }
            if (oldest.Texture is Texture2D texture)
            {
                Raylib.UnloadTexture(texture);
                Interlocked.Decrement(ref _kept);
            }
            _pictures.Remove(oldestKey);
        }
        return true;
    }

    /// <summary>Before drawing: a waiting clear done, and the blending the next thing needs.</summary>
    private void Ready(bool premultiplied = false)
    {
        Settle();
        if (!_baking && premultiplied != _premultiplied)
        {
            _premultiplied = premultiplied;
            Rlgl.SetBlendMode(premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        }
    }
}
