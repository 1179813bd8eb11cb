using Wuzu.Album;
using Wuzu.Save;

namespace Pebblewick.Tests.Album;

/// <summary>The set-pictures demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class SetPicturesDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Completing_the_seaside_cabin_reveals_its_picture_once_and_its_radio_plays_on_the_chest()
    {
        play("set-pictures.txt");

        Assert.Equal(5, shots("set-pictures"));
        openSaves();
        Assert.True(SaveSystem.load<AlbumWrapper>(FILENAMES.ALBUM_SAVE, out var album), "no album record");
        Assert.Equal(new[] { 105 }, album.albums.Select(a => a.ID).ToArray());
        // Shown by its reveal, so nothing waits unseen.
        Assert.False(album.hasNewAlbum);
        Assert.True(SaveSystem.load<OwnedSetPiecesWrapper>(SetPictures.FILE, out var held), "no record of the set pieces held");
        Assert.Equal(Enumerable.Range(11272, 7), held.pieces);
        // The radio stands on the chest in the top room.
        Assert.True(SaveSystem.load<Wuzu.Room.SavedFurnitureWrapper>("TopRoom", out var room), "no layout of the top room");
        Assert.Equal(new[] { 11273, 11278 }, room.saveData.Select(d => d.ID).ToArray());
    }
}
