// Scores paintings against the game's model pictures, for balancing the pictures and for checks:
//   dotnet run --project tools/DoodleDerby.Likeness -c Release -- --list
//   dotnet run --project tools/DoodleDerby.Likeness -c Release -- --export NAME OUT.png
//   dotnet run --project tools/DoodleDerby.Likeness -c Release -- NAME PAINTING.png [PAINTING.png...]
return DoodleDerby.Tools.LikenessTool.Run(args, Console.Out, Console.Error);
