using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Rules;

namespace Tallomir.Game.Rules;

// Line detection reads every cell after each turn while only one or two of them changed. A cell keeps what it read
// last and watches the pictures it read it from (its own picture, its children, the chip's picture); any change to
// them, a renamed picture or another chip palette makes the next read look again, so the owner is always the one
// the chip's picture gives.
public partial class BoardCard
{
    private bool readStale = true;
    private int readRenames;
    private Sprite[]? readPaletteArray;
    private Sprite?[] readPalette = [];
    private Cell readCell;
    private Image? watchedPicture, watchedChip, watchedLook;
    private Transform? watchedChildren, watchedChipChildren;
    private Action? onPictureChange;

    // The line look and tint were put on and nothing they rest on changed since: marking the cell again would change nothing.
    private bool lineLookInPlace;

    /// <summary>The cell as the rules see it, read from what it shows now.</summary>
    public Cell State => Read(null);

    /// <summary>
    /// <see cref="State"/> for a caller that has just checked the entries of <paramref name="checkedPalette"/> (the
    /// palette the board's cells share) against the last read, and makes the cells read again when they changed.
    /// </summary>
    internal Cell Read(Sprite[]? checkedPalette)
    {
        if (readStale || readRenames != Sprite.Renames || !SamePalette(checkedPalette)) Reread();
        return readCell with { InLine = isAPartOfAQuinrow };
    }

    /// <summary>
    /// The chip's owner as <see cref="Read"/> gives it, for the board's scan, which reads <see cref="Sprite.Renames"/>
    /// once for all its cells and passes it as <paramref name="renames"/>.
    /// </summary>
    internal int ReadOwner(Sprite[] checkedPalette, int renames)
    {
        // The common case, kept small enough to be inlined into the scan.
        if (!readStale && readRenames == renames && ReferenceEquals(coinSprites, checkedPalette) && ReferenceEquals(readPaletteArray, checkedPalette))
            return readCell.Owner;
        return Read(checkedPalette).Owner;
    }

    /// <summary>The next read looks at the pictures again.</summary>
    internal void Forget() => PicturesChanged();

    private bool SamePalette(Sprite[]? checkedPalette)
    {
        var palette = coinSprites;
        if (!ReferenceEquals(palette, readPaletteArray)) return false;
        if (ReferenceEquals(palette, checkedPalette)) return true;
        if (palette.Length != readPalette.Length) return false;
        for (var i = 0; i < palette.Length; i++)
            if (!ReferenceEquals(palette[i], readPalette[i])) return false;
        return true;
    }

    private void Reread()
    {
        onPictureChange ??= PicturesChanged;
        // Taken before the read, so a change while reading makes the next read look again.
        readStale = false;
        readRenames = Sprite.Renames;
        readPaletteArray = coinSprites;
        if (readPalette.Length != coinSprites.Length) readPalette = new Sprite?[coinSprites.Length];
        coinSprites.CopyTo(readPalette, 0);
        Watch(ref watchedPicture, Picture);
        Watch(ref watchedChildren, Transform);
        Watch(ref watchedChip, Transform.ChildCount > 0 ? ChipImage() : null);
        readCell = new Cell(PictureName, isCardHasCoin(), ReadCoinIndex(), isAPartOfAQuinrow);
    }

    protected override void OnCloned(Component original, Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(original, map);
        // A copy watches nothing yet and has read nothing: what the original kept belongs to the original's pictures.
        readStale = true;
        readPaletteArray = null;
        readPalette = [];
        readCell = default;
        watchedPicture = watchedChip = watchedLook = null;
        watchedChildren = watchedChipChildren = null;
        onPictureChange = null;
        lineLookInPlace = false;
    }

    private static int pictureChanges;

    /// <summary>
    /// How many times a picture any cell read its state from changed (or a cell was told to read again): a board
    /// whose cells all read the shared palette and that saw no change since its last scan has the same owners.
    /// </summary>
    internal static int PictureChanges => Volatile.Read(ref pictureChanges);

    private void PicturesChanged()
    {
        readStale = true;
        lineLookInPlace = false;
        Interlocked.Increment(ref pictureChanges);
    }

    /// <summary>True when the cell shows a line's look and tint already and nothing under them changed since they were put on.</summary>
    internal bool LineMarkInPlace => lineLookInPlace && isAPartOfAQuinrow && !readStale && picture != null && picture.Color == QuinrowTint;

    /// <summary>After a line's marking: remembers it, watching the chip's look so a change to it is marked again.</summary>
    internal void LineMarked(Image? look)
    {
        onPictureChange ??= PicturesChanged;
        Watch(ref watchedLook, look);
        Watch(ref watchedChipChildren, IsNullOrDestroyed(coin) ? null : coin!.Transform);
        lineLookInPlace = true;
    }

    private void Watch(ref Image? watched, Image? now)
    {
        if (ReferenceEquals(watched, now)) return;
        if (watched != null) watched.PictureChanged -= onPictureChange;
        watched = now;
        if (now != null) now.PictureChanged += onPictureChange;
    }

    private void Watch(ref Transform? watched, Transform? now)
    {
        if (ReferenceEquals(watched, now)) return;
        if (watched != null) watched.ChildrenChanged -= onPictureChange;
        watched = now;
        if (now != null) now.ChildrenChanged += onPictureChange;
    }
}
