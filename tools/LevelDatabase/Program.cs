using LevelDatabaseTool;

// Usage: LevelDatabase [ASSETS_DIR]   (default: the game's assets in the source tree)
// Writes ASSETS_DIR/Level/levels.db from the level resources beside it.
string assets = args.Length > 0 ? args[0] : DatabaseBuilder.SourceAssets();
var result = DatabaseBuilder.Build(assets);
Console.WriteLine($"levels.db: content version {result.Version}, {result.DailyRows} daily levels, {result.Bytes} bytes -> {result.Path}");
return 0;
