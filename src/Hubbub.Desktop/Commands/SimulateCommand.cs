using System.CommandLine;

namespace Hubbub.Desktop.Commands;

// Placeholder: `hubbub simulate` runs one game headless on the virtual clock.
public static class SimulateCommand
{
    public static Command Build()
    {
        var command = new Command("simulate", "Run one game headless on the virtual clock and print its result.");
        command.SetAction(_ => 2);
        return command;
    }
}
