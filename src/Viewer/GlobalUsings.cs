// Every folder is a namespace; these imports keep the files short. What a layer may use is decided by
// the layer order in docs/architecture.md and enforced by the layer test, not by these lines.
global using Viewer.AR;
global using Viewer.Catalogue;
global using Viewer.Core;
global using Viewer.Format;
global using Viewer.Interaction;
global using Viewer.Navigation;
global using Viewer.Picking;
global using Viewer.Render;
global using Viewer.Screens;
global using Viewer.Solar;
global using Viewer.Streaming;
global using Viewer.Tools;
global using Viewer.UI;
global using Viewer.VR;
