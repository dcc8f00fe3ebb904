using Flowerbed.Engine.Host;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class DroppedFilesTests
{
    public DroppedFilesTests() => EngineLoop.ResetEngine();

    [Fact]
    public void A_drop_reaches_the_next_frame_only_in_order_without_empty_paths_and_cut_at_the_cap()
    {
        var host = new HeadlessHost();
        host.Frame();
        Assert.Empty(Input.DroppedFiles);

        host.DropFiles("/maps/a.shp", "", "/maps/b.geojson");
        host.Frame();
        Assert.Equal(new[] { "/maps/a.shp", "/maps/b.geojson" }, Input.DroppedFiles);
        host.Frame();
        Assert.Empty(Input.DroppedFiles);

        host.DropFiles(Enumerable.Range(0, Input.MaxDroppedFiles + 10).Select(i => $"/maps/{i}.json").ToArray());
        host.Frame();
        Assert.Equal(Input.MaxDroppedFiles, Input.DroppedFiles.Count);
        Assert.Equal("/maps/0.json", Input.DroppedFiles[0]);
    }
}
