using System.Xml.Linq;
using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Items;

namespace Pebblewick.Tests.Core;

/// <summary>Every necklace of the catalogue is drawn on Wuzu: a worn picture from the front and one from the side.</summary>
public class NecklacePictureTests
{
    [Fact]
    public void Every_necklace_has_its_front_and_side_pictures_and_every_picture_a_necklace()
    {
        Engine.Boot(new ManualClock());
        var result = ItemCatalogueLoader.loadFolder(Path.Combine(ContentRoot.folder, ItemCatalogueLoader.DATA_FOLDER));
        var necklaces = result.catalogue.itemList.Where(i => i.itemType == ItemType.NECKLACE).Select(i => i.ID).ToList();
        Assert.True(necklaces.Count >= 10, $"{necklaces.Count} necklaces");

        var expected = new HashSet<string>();
        foreach (int id in necklaces)
            foreach (bool side in new[] { false, true })
            {
                string key = WuzuBrainContent.neckPicture(id, side);
                expected.Add(key);
                string svg = Path.Combine(ContentRoot.pictures, key + ".svg");
                Assert.True(File.Exists(svg) || File.Exists(Path.Combine(ContentRoot.pictures, key + ".png")), $"{key} is missing");
                if (!File.Exists(svg)) continue;
                // Drawn to Wuzu's size: the same frame for every necklace, so the seat below the head fits them all.
                var root = XDocument.Load(svg).Root!;
                Assert.Equal(("100", "44"), (root.Attribute("width")?.Value, root.Attribute("height")?.Value));
            }
        string folder = Path.Combine(ContentRoot.pictures, WuzuBrainContent.NECK_PICTURES.TrimEnd('/'));
        foreach (var file in Directory.GetFiles(folder))
        {
            string key = WuzuBrainContent.NECK_PICTURES + Path.GetFileNameWithoutExtension(file);
            Assert.True(expected.Contains(key), $"{Path.GetFileName(file)} belongs to no necklace");
        }
    }
}
