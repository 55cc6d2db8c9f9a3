using RibbonRoll.Engine;

// The test components are written the engine's way: public fields are their settings.
[assembly: PublicFieldsAreSettings]
