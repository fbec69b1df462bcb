// libFuzzer front end for a .NET fuzz target.
//
// libFuzzer runs in this process; the target runs in a child `dotnet` process started once. Each input is
// copied into a System V shared memory segment behind the coverage map, its length is written to the control
// pipe, and the child answers on the status pipe with a 32-bit status (0: passed, anything else: a fault).
// The child's instrumented assemblies record edge hits in the first 64 KiB of the segment; after every input
// they are copied into libFuzzer's extra counters, which is how the fuzzer sees the managed code's coverage.
//
// The child is named by the environment: FUZZ_RUNNER (the runner's executable) and FUZZ_TARGET (the target's
// name, its one argument). Build: clang -O2 dotnet_driver.c libFuzzer.a -lstdc++.

#define _GNU_SOURCE
#include <errno.h>
#include <signal.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/prctl.h>
#include <sys/shm.h>
#include <sys/wait.h>
#include <unistd.h>

enum {
    COVERAGE_BYTES = 1 << 16,
    MAX_INPUT_BYTES = 1 << 20,
    CONTROL_FD = 198,
    STATUS_FD = 199,
};

// libFuzzer reads this section as extra coverage counters.
__attribute__((used, section("__libfuzzer_extra_counters"))) static uint8_t managed_edges[COVERAGE_BYTES];

static int shm_id = -1;
static uint8_t *shared;
static int control_out = -1;
static int status_in = -1;
static pid_t child = -1;

static void fail(const char *what) {
    fprintf(stderr, "dotnet driver: %s: %s\n", what, strerror(errno));
    exit(1);
}

static void drop_segment(void) {
    if (shm_id >= 0) shmctl(shm_id, IPC_RMID, NULL);
    if (child > 0) kill(child, SIGKILL);
}

static int read_status(int32_t *status) {
    size_t got = 0;
    while (got < sizeof *status) {
        ssize_t n = read(status_in, (char *)status + got, sizeof *status - got);
        if (n < 0 && errno == EINTR) continue;
        if (n <= 0) return -1;
        got += (size_t)n;
    }
    return 0;
}

static void write_length(uint32_t length) {
    size_t put = 0;
    while (put < sizeof length) {
        ssize_t n = write(control_out, (char *)&length + put, sizeof length - put);
        if (n < 0 && errno == EINTR) continue;
        if (n <= 0) fail("writing to the target");
        put += (size_t)n;
    }
}

int LLVMFuzzerInitialize(int *argc, char ***argv) {
    (void)argc;
    (void)argv;
    const char *runner = getenv("FUZZ_RUNNER");
    const char *target = getenv("FUZZ_TARGET");
    if (!runner || !*runner || !target || !*target) {
        fprintf(stderr, "dotnet driver: set FUZZ_RUNNER (the runner's executable) and FUZZ_TARGET (the target's name)\n");
        exit(1);
    }

    int control[2], status[2];
    if (pipe(control) || pipe(status)) fail("pipe");
    shm_id = shmget(IPC_PRIVATE, COVERAGE_BYTES + MAX_INPUT_BYTES, IPC_CREAT | IPC_EXCL | 0600);
    if (shm_id < 0) fail("shmget");
    atexit(drop_segment);
    shared = shmat(shm_id, NULL, 0);
    if (shared == (void *)-1) fail("shmat");

    child = fork();
    if (child < 0) fail("fork");
    if (child == 0) {
        prctl(PR_SET_PDEATHSIG, SIGKILL); // never outlive the fuzzer
        if (dup2(control[0], CONTROL_FD) < 0 || dup2(status[1], STATUS_FD) < 0) fail("dup2");
        close(control[0]);
        close(control[1]);
        close(status[0]);
        close(status[1]);
        char id[16];
        snprintf(id, sizeof id, "%d", shm_id);
        setenv("__LIBFUZZER_SHM_ID", id, 1);
        setenv("__LIBFUZZER_CONTROL_PIPE_ID", "198", 1);
        setenv("__LIBFUZZER_STATUS_PIPE_ID", "199", 1);
        execl(runner, runner, target, (char *)NULL);
        fail("exec");
    }
    close(control[0]);
    close(status[1]);
    control_out = control[1];
    status_in = status[0];

    int32_t ready;
    if (read_status(&ready) != 0) {
        fprintf(stderr, "dotnet driver: the target did not start\n");
        exit(1);
    }
    return 0;
}

int LLVMFuzzerTestOneInput(const uint8_t *data, size_t size) {
    if (size > MAX_INPUT_BYTES) return 0; // -max_len keeps inputs far below this
    memset(shared, 0, COVERAGE_BYTES);
    memcpy(shared + COVERAGE_BYTES, data, size);
    write_length((uint32_t)size);

    int32_t status;
    int ok = read_status(&status);
    memcpy(managed_edges, shared, COVERAGE_BYTES);
    if (ok != 0) {
        int code = 0;
        waitpid(child, &code, WNOHANG);
        fprintf(stderr, "dotnet driver: the target process ended on this input (wait status %d)\n", code);
        abort();
    }
    if (status != 0) {
        fprintf(stderr, "dotnet driver: the target reported a fault on this input\n");
        abort();
    }
    return 0;
}
