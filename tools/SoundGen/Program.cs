using Cannonfall.Tools.SoundGen;

// Writes the game's sound effects, synthesised from scratch, as 16-bit mono WAV files.
// Usage: dotnet run --project tools/SoundGen [-- OUTPUT_FOLDER]   (default: src/Cannonfall/assets/sounds)
string output = args.Length > 0 ? args[0] : Path.Combine(Synth.FindRepositoryRoot(), "src", "Cannonfall", "assets", "sounds");
Directory.CreateDirectory(output);
foreach (var (name, samples) in Effects.All())
{
    string path = Path.Combine(output, name + ".wav");
    Wav.Write(path, samples, Synth.SampleRate);
    Console.WriteLine($"{path}: {samples.Length / (double)Synth.SampleRate:F2} s, {new FileInfo(path).Length / 1024.0:F1} KB");
}
return 0;
