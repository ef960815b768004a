// The viewer hands downloaded bundles around as the engine's bundle; the format's reader type of the same
// name is used only where bytes are read (see PartitionedBundleContents).
global using Bundle = Engine.Bundle;
