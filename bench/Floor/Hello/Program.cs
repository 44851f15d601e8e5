// The start-up floor: the runtime's own start, one line out, exit.
Console.WriteLine("Felt: ran 1 frames (hello-world floor)");
