// Hands the command line to OverprintCommand, whose result becomes the exit code.
return Overprint.App.OverprintCommand.Run(args);
