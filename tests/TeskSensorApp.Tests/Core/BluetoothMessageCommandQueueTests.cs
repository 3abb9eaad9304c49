using TeskSensorApp.Core;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Core;

public class BluetoothMessageCommandQueueTests
{
    private static BluetoothLeCharacteristic Characteristic(int n) =>
        new BluetoothLeCharacteristic<Pelm>($"0000{n:x4}-0000-1000-8000-00805f9b34fb", $"c{n}");

    private static readonly BluetoothLeCharacteristic A = Characteristic(1), B = Characteristic(2), C = Characteristic(3);

    [Fact]
    public void CommandsAreReadsOrWritesAndStartUnsent()
    {
        var read = new BluetoothMessageCommand(A);
        var write = new BluetoothMessageCommand(A, [1, 2], 2);
        Assert.Equal((false, false, 0, (byte[]?)null), (read.IsSent, read.IsWriteCommand, read.Length, read.Data));
        Assert.Equal((false, true, 2), (write.IsSent, write.IsWriteCommand, write.Length));
    }

    [Fact]
    public void TheOldestUnsentComesOutFirst()
    {
        var queue = new BluetoothMessageCommandQueue();
        BluetoothMessageCommand a = new(A), b = new(B), c = new(C);
        queue.Enqueue(a);
        queue.Enqueue(b);
        queue.Enqueue(c);
        Assert.Same(a, queue.TryDequeueUnsent());
        Assert.Equal([c, b], queue.commandQueue);

        b.IsSent = true;
        Assert.Same(c, queue.TryDequeueUnsent());
        Assert.Null(queue.TryDequeueUnsent());
        Assert.True(queue.Any());
        queue.Clear();
        Assert.False(queue.Any());
    }

    [Fact]
    public void ANewCommandReplacesEveryQueuedOneForItsCharacteristic()
    {
        var queue = new BluetoothMessageCommandQueue();
        var sentRead = new BluetoothMessageCommand(A) { IsSent = true };
        var other = new BluetoothMessageCommand(B);
        queue.Enqueue(sentRead);
        queue.Enqueue(other);
        // Same UUID, another object: the characteristic's identity is its UUID.
        var write = new BluetoothMessageCommand(Characteristic(1), [9], 1);
        queue.Enqueue(write);
        Assert.Equal([write, other], queue.commandQueue);
    }

    [Fact]
    public void RemovalTakesTheOlderOfTwoAndLeavesOthersAlone()
    {
        var queue = new BluetoothMessageCommandQueue();
        BluetoothMessageCommand newer = new(A), other = new(B), older = new(A);
        queue.commandQueue.AddRange([newer, other, older]);

        queue.TryRemoveLastCommandWithCharacteristic(C.UUID);
        Assert.Equal([newer, other, older], queue.commandQueue);

        queue.TryRemoveLastCommandWithCharacteristic(A.UUID);
        Assert.Equal([newer, other], queue.commandQueue);

        new BluetoothMessageCommandQueue().TryRemoveLastCommandWithCharacteristic(A.UUID);
    }
}
