using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>What the module is started with in a demo run: the data folder (packaged UI root, device cache) and its keys, null when they could not be had (logged; the module then looks for keys itself).</summary>
public sealed record DemoModuleSetup(string DataFolder, SystemKeySettings? Keys);
