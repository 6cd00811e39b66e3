using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Board;

/// <summary>One block on the board: a pooled scene object with a sprite.</summary>
public sealed class BlockClick : Behaviour, IPoolable
{
    public enum Type
    {
        Undefined = 0,
        Blue = 1,
        Green = 2,
        Red = 3,
        White = 4,
        Golden = 5,
    }

    /// <summary>The look of one block type: its faces and the gradient of its explosion.</summary>
    [Serializable]
    public sealed class BlockData
    {
        public Type _type;
        public Gradient _explodeColor;
        public List<Sprite> _blockFaces;

        public BlockData() { }

        public BlockData(Type type, Gradient explodeColor, List<Sprite> blockFaces)
        {
            _type = type; _explodeColor = explodeColor; _blockFaces = blockFaces;
        }

        public Gradient ExplodeColor => _explodeColor;

        /// <summary>One of the type's faces, picked at random.</summary>
        public Sprite BlockFace => Utils.RandomValue(_blockFaces);
    }

    static readonly List<Type> _blockTypes = new() { Type.Blue, Type.Green, Type.Red, Type.White };

    static readonly Color GreenHighlight = Color.FromHex("#D0FF6CFF");
    static readonly Color OtherHighlight = Color.FromHex("#8EBEFFFF");

    public SpriteRenderer _spriteRenderer;
    public List<BlockData> _blocksData = new();
    public Rigidbody2D rigidBody;
    public BoxCollider2D boxCollider;
    Type _blockType;

    // Bumped whenever a slide takes this block over, so an older slide stops moving it.
    internal int _slideId;

    public Type BlockType => _blockType;

    protected override void Awake()
    {
        _spriteRenderer ??= GetComponent<SpriteRenderer>();
        // Every block may fall: its body is made with it and waits switched off, so no fall in play makes one.
        boxCollider ??= GameObject.AddComponent<BoxCollider2D>();
        boxCollider.Enabled = false;
        if (_spriteRenderer?.Sprite != null) boxCollider.Size = new Vector2(_spriteRenderer.Bounds.Width, _spriteRenderer.Bounds.Height);
        rigidBody ??= GameObject.AddComponent<Rigidbody2D>();
        rigidBody.Enabled = false;
        rigidBody.Prepare();
    }

    protected override void OnEnable()
    {
        // A block back from the pool must not remember an earlier fall or highlight. Its body is
        // switched off, not destroyed: the physics parks it, and the next fall takes it back.
        if (rigidBody != null) rigidBody.Enabled = false;
        if (boxCollider != null) boxCollider.Enabled = false;
        if (_spriteRenderer != null)
        {
            Tweens.Kill(_spriteRenderer, true);
            _spriteRenderer.Color = Color.White;
        }
        _slideId = 0;
    }

    // A block handed out again must not be moved by a drop or slide of its earlier life.
    public void OnDespawned(SpawnPool pool) => StopScriptedMotion();

    void StopScriptedMotion()
    {
        Tweens.Kill(Transform);
        _slideId = 0;
    }

    public void SetType(Type type)
    {
        _blockType = type;
        if (_spriteRenderer != null) _spriteRenderer.Sprite = GetBlockFace();
    }

    public Sprite GetBlockFace()
    {
        var data = DataOf(_blockType);
        return data?.BlockFace;
    }

    public Gradient GetExplodeGradient() => DataOf(_blockType)?.ExplodeColor;

    BlockData DataOf(Type type)
    {
        for (int i = 0; i < _blocksData.Count; i++)
            if (_blocksData[i]._type == type) return _blocksData[i];
        return null;
    }

    public static Type RandomType() => Utils.RandomValue(_blockTypes);

    /// <summary>True when the rendered rectangle of the sprite contains the point (edges included).</summary>
    public bool IsPressed(Vector3 worldPoint) =>
        _spriteRenderer != null && _spriteRenderer.Bounds.Contains(new Vector2(worldPoint.X, worldPoint.Y));

    /// <summary>Tumbles off the platform to the right and down.</summary>
    public void Fall()
    {
        var body = MakeBody();
        body.AddForce(new Vector2(Rng.Range(0f, 50f), Rng.Range(-30f, 30f)), ForceMode2D.Force);
        body.AngularVelocity = Rng.Range(-500f, 500f);
    }

    /// <summary>Thrown upwards by the antigravity shield.</summary>
    public void AntigravityShot()
    {
        var body = MakeBody();
        body.AddForce(new Vector2(Rng.Range(10f, 30f), Rng.Range(1000, 2000)), ForceMode2D.Force);
        body.AngularVelocity = Rng.Range(-1000f, 1000f);
    }

    Rigidbody2D MakeBody()
    {
        // The body moves it from here on; a drop or slide still running would pull it back into its old column's space.
        StopScriptedMotion();
        boxCollider ??= GameObject.AddComponent<BoxCollider2D>();
        boxCollider.Enabled = true;
        if (_spriteRenderer != null) boxCollider.Size = new Vector2(_spriteRenderer.Bounds.Width, _spriteRenderer.Bounds.Height);
        rigidBody ??= GameObject.AddComponent<Rigidbody2D>();
        rigidBody.Enabled = true;
        rigidBody.Velocity = Vector2.Zero;
        rigidBody.Mass = 1f;
        rigidBody.AngularDrag = 0.05f;
        rigidBody.IsKinematic = false;
        rigidBody.GravityScale = 1f;
        return rigidBody;
    }

    /// <summary>The tutorial's endless pulse; runs in real time and ends only when the block is next enabled.</summary>
    public void Highlight()
    {
        if (_spriteRenderer == null) return;
        var sr = _spriteRenderer;
        var target = _blockType == Type.Green ? GreenHighlight : OtherHighlight;
        Tweens.To(() => sr.Color, c => sr.Color = c, target, 1f)
            .SetEase(Ease.OutQuad)
            .SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(true)
            .SetTarget(sr);
    }
}
