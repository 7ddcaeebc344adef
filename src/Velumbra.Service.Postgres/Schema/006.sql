-- Wrong publish secrets per client address, in a window of a minute: past a few the address is refused unchecked.
CREATE TABLE publish_failures (
    client TEXT PRIMARY KEY,
    window_start_ms BIGINT NOT NULL,
    failures BIGINT NOT NULL
);
