-- The sessions keep their own tickets (only as SHA-256); the rows the back-end kept move over unchanged.
CREATE TABLE session_tickets (
    ticket_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX ix_session_tickets_player ON session_tickets (player_id);

INSERT INTO session_tickets (ticket_hash, player_id, created_at, expires_at)
    SELECT ticket_hash, player_id, created_at, expires_at FROM backend_sessions;
DROP TABLE backend_sessions;
