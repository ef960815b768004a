// The viewer's layer namespaces (src/Viewer/GlobalUsings.cs) and its composition root.
global using Viewer.App;
